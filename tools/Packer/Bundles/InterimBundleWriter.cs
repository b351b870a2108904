using System.Buffers.Binary;
using System.Text;

namespace Packer.Bundles;

/// <summary>
/// Writes the engine's bundle file layout ("OBND", version, count, then name, kind, payload per
/// entry, little-endian), entries sorted by name so that the same assets give the same bytes.
/// Stands in until the engine's own writer is available to the packer.
/// </summary>
public sealed class InterimBundleWriter : IBundleWriter
{
    public byte[] Write(IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        using var output = new MemoryStream();
        output.Write("OBND"u8);
        WriteInt32(output, 1);
        WriteInt32(output, assets.Count);
        foreach (var asset in assets.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            var name = Encoding.UTF8.GetBytes(asset.Name);
            WriteInt32(output, name.Length);
            output.Write(name);
            output.WriteByte((byte)asset.Kind);
            WriteInt32(output, asset.Payload.Length);
            output.Write(asset.Payload);
        }

        return output.ToArray();
    }

    internal static void WriteInt32(Stream output, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        output.Write(buffer);
    }
}
