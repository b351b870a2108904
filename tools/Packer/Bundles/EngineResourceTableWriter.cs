/*
 * Copies each asset and bundle pair into a new ResourceTable and returns that table's own
 * serialised bytes, so the file layout is decided there.
 */
using Engine.Assets;

namespace Packer.Bundles;

/// <summary>ResManifest.bin in the asset loader's own format.</summary>
public sealed class EngineResourceTableWriter : IResourceTableWriter
{
    public byte[] Write(IReadOnlyDictionary<string, string> assetToBundle)
    {
        ArgumentNullException.ThrowIfNull(assetToBundle);
        var table = new ResourceTable();
        foreach (var (asset, bundle) in assetToBundle)
        {
            table.Set(asset, bundle);
        }

        return table.ToArray();
    }
}
