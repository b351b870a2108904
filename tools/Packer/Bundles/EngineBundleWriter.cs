using Engine.Assets;

namespace Packer.Bundles;

/// <summary>Bundles in the engine's own file format, written by the engine's writer (entries sorted by name).</summary>
public sealed class EngineBundleWriter : IBundleWriter
{
    public byte[] Write(IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var writer = new AssetBundleWriter();
        foreach (var asset in assets)
        {
            writer.Add(asset.Name, asset.Kind, asset.Payload);
        }

        return writer.ToArray();
    }
}
