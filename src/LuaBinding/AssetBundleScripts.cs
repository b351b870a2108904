using Engine.Assets;

namespace LuaBinding;

/// <summary>Script access to an engine <see cref="AssetBundle"/> (a Lua bundle holds one text asset per script).</summary>
public sealed class AssetBundleScripts(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle ?? throw new ArgumentNullException(nameof(bundle));

    public bool TryLoadText(string assetName, out byte[] bytes)
    {
        bytes = [];
        if (Bundle.IsUnloaded || !Bundle.Contains(assetName))
        {
            return false;
        }

        var asset = Bundle.LoadAsset<TextAsset>(assetName);
        if (asset == null)
        {
            return false;
        }

        // Copy and let go of the asset: the state keeps nothing of the bundle but this text.
        bytes = asset.bytes.ToArray();
        return true;
    }

    public void Unload() => Bundle.Unload(true);
}
