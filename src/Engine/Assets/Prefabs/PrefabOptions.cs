namespace Engine.Assets.Prefabs;

/// <summary>
/// Where asset references of a prefab come from. The resolver is asked first (asset name and the
/// type the field wants); the bundle is searched when there is no resolver or it returns null.
/// </summary>
public sealed class PrefabOptions
{
    public static readonly PrefabOptions None = new();

    public AssetBundle? Bundle { get; init; }

    public Func<string, Type, Asset?>? ResolveAsset { get; init; }

    internal Asset? Find(string name, Type type)
    {
        var found = ResolveAsset?.Invoke(name, type);
        if (found is not null && !found.IsDestroyed)
        {
            return found;
        }

        return Bundle is { IsUnloaded: false } bundle ? bundle.LoadAsset(name, type) : null;
    }
}
