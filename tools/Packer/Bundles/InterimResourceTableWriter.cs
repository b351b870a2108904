using System.Text;

namespace Packer.Bundles;

/// <summary>
/// Writes the asset loader's resource table layout ("ORMF", version, count, then asset name and
/// bundle file per entry, sorted by asset name). Stands in until the engine's own table type is available.
/// </summary>
public sealed class InterimResourceTableWriter : IResourceTableWriter
{
    public byte[] Write(IReadOnlyDictionary<string, string> assetToBundle)
    {
        ArgumentNullException.ThrowIfNull(assetToBundle);
        using var output = new MemoryStream();
        output.Write("ORMF"u8);
        InterimBundleWriter.WriteInt32(output, 1);
        InterimBundleWriter.WriteInt32(output, assetToBundle.Count);
        foreach (var (asset, bundle) in assetToBundle.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            WriteText(output, asset);
            WriteText(output, bundle);
        }

        return output.ToArray();
    }

    private static void WriteText(Stream output, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        InterimBundleWriter.WriteInt32(output, bytes.Length);
        output.Write(bytes);
    }
}
