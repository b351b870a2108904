/*
 * Keeps a sorted map from asset name to bundle file and converts it to and from a little-endian
 * binary form: a 12-byte header, then for each entry two length-prefixed UTF-8 texts, asset name
 * first. Load reads a file and hands its bytes to Read, which walks them with one position that
 * ReadText advances. Save and ToArray both go through WriteTo. Set and Read apply the same bundle
 * file check, so neither route puts a refused name into the map.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// The resource table (<c>ResManifest.bin</c>): which bundle file holds each asset name. The format is
/// in this folder's README. Reading refuses a damaged table as a whole with a
/// <see cref="ResourceTableFormatException"/>; writing is deterministic (sorted by asset name).
/// </summary>
public sealed class ResourceTable
{
    public const string FileName = "ResManifest.bin";

    private const int Version = 1;
    /// <summary>
    /// Counts encoded bytes, not characters: 4096 bytes hold only 2048 two-byte characters.
    /// </summary>
    private const int MaxTextBytes = 4096;
    private static ReadOnlySpan<byte> Magic => "ORMF"u8;

    /// <summary>
    /// Ordinal order is part of the format: WriteTo emits entries in this order and Read demands
    /// it, so a culture-aware comparer here could write tables that Read refuses.
    /// </summary>
    private readonly SortedDictionary<string, string> _bundles = new(StringComparer.Ordinal);

    public int Count => _bundles.Count;

    /// <summary>Asset names and their bundle files, sorted by asset name.</summary>
    public IEnumerable<KeyValuePair<string, string>> Entries => _bundles;

    /// <summary>Bundle files named by the table, each once, sorted.</summary>
    public IReadOnlyList<string> BundleFiles => [.. _bundles.Values.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];

    /// <summary>Maps an asset name to a bundle file, replacing an earlier mapping of the same name.</summary>
    public void Set(string assetName, string bundleFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentException.ThrowIfNullOrEmpty(bundleFile);
        var problem = CheckBundleFile(bundleFile);
        if (problem != null)
        {
            throw new ArgumentException($"Bundle file '{bundleFile}' {problem}.", nameof(bundleFile));
        }

        _bundles[assetName] = bundleFile;
    }

    public bool TryGetBundle(string assetName, out string bundleFile)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        // On a miss bundleFile is null despite its non-nullable type, so callers must test the
        // result first.
        return _bundles.TryGetValue(assetName, out bundleFile!);
    }

    /// <summary>
    /// A null name is simply not contained, whereas TryGetBundle throws for it.
    /// </summary>
    public bool Contains(string assetName) => assetName != null && _bundles.ContainsKey(assetName);

    /// <summary>Reads a table file; a missing file is a <see cref="FileNotFoundException"/>, a damaged one a <see cref="ResourceTableFormatException"/>.</summary>
    public static ResourceTable Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var data = File.ReadAllBytes(path);
        try
        {
            return Read(data);
        }
        catch (ResourceTableFormatException e)
        {
            // Read knows only bytes, so the path is added here, with the first exception kept as
            // the inner one.
            throw new ResourceTableFormatException($"{path}: {e.Message}", e);
        }
    }

    public static ResourceTable Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual(Magic))
        {
            throw new ResourceTableFormatException($"{FileName} is corrupt: not a resource table (bad magic or too short)");
        }

        var version = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        if (version != Version)
        {
            throw new ResourceTableFormatException($"{FileName} is corrupt: unsupported version {version}");
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        // An entry takes at least its two 4-byte lengths, hence 8. The product is a long because a
        // count of 536870912 times 8 would wrap to 0 as an int and pass.
        if (count < 0 || (long)count * 8 > data.Length - 12)
        {
            throw new ResourceTableFormatException($"{FileName} is corrupt: entry count {count} does not fit the file");
        }

        var table = new ResourceTable();
        var position = 12;
        string? previous = null;
        for (var i = 0; i < count; i++)
        {
            var asset = ReadText(data, ref position, i, "asset name");
            var bundle = ReadText(data, ref position, i, "bundle file");
            // Equality fails too, so a repeated name is reported as damage here and the Add below
            // never meets an existing key. The first entry has nothing to compare with.
            if (previous != null && string.CompareOrdinal(previous, asset) >= 0)
            {
                throw new ResourceTableFormatException($"{FileName} is corrupt: entry {i} ('{asset}') is out of order or repeated");
            }

            var problem = CheckBundleFile(bundle);
            if (problem != null)
            {
                throw new ResourceTableFormatException($"{FileName} is corrupt: entry {i} ('{asset}'): bundle file '{bundle}' {problem}");
            }

            table._bundles.Add(asset, bundle);
            previous = asset;
        }

        // Entries must end exactly at the end of the data.
        if (position != data.Length)
        {
            throw new ResourceTableFormatException($"{FileName} is corrupt: {data.Length - position} stray bytes after the last entry");
        }

        return table;
    }

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(Magic);
        BundleFormat.WriteInt32(output, Version);
        BundleFormat.WriteInt32(output, _bundles.Count);
        foreach (var (asset, bundle) in _bundles)
        {
            BundleFormat.WriteText(output, asset);
            BundleFormat.WriteText(output, bundle);
        }
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void Save(string path) => BundleFormat.ReplaceFile(path, WriteTo);

    // The table comes from the network, so a bundle file must be a name a device may store.
    private static string? CheckBundleFile(string bundleFile) => EntryNames.Fault(bundleFile);

    private static string ReadText(ReadOnlySpan<byte> data, ref int position, int index, string what)
    {
        if (data.Length - position < 4)
        {
            throw new ResourceTableFormatException($"{FileName} is corrupt: entry {index} is truncated");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
        position += 4;
        // Zero is refused, so no text read is empty. Comparing with the bytes left, rather than
        // adding length to position, avoids overflow and keeps the slice below in range.
        if (length <= 0 || length > MaxTextBytes || length > data.Length - position)
        {
            throw new ResourceTableFormatException($"{FileName} is corrupt: entry {index} has a bad {what} length {length}");
        }

        string text;
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters, which would silently alter a name.
            text = new UTF8Encoding(false, true).GetString(data.Slice(position, length));
        }
        catch (DecoderFallbackException)
        {
            throw new ResourceTableFormatException($"{FileName} is corrupt: entry {index} has a {what} that is not UTF-8");
        }

        position += length;
        return text;
    }

}
