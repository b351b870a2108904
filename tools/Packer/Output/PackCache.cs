using System.Security.Cryptography;
using System.Text;

namespace Packer.Output;

/// <summary>
/// What the last incremental build saw, kept in OUT (outside cdn/ and package/, so it is neither
/// served nor shipped): per input path its size, modification time and SHA-256, and per bundle file
/// the key of the inputs it was built from and its own size, time and MD5. An input whose size and
/// time still match is not read again; a bundle whose key and file still match is not written again.
/// A missing or unreadable cache is an empty one: the build is then a full one.
/// </summary>
public sealed partial class PackCache
{
    public const string FileName = ".orvane-pack-cache";

    // What earlier builds kept, in another format; replaced on the next save.
    private const string LegacyFileName = ".orvane-pack-cache.json";

    private const int Magic = 0x4B50524F;
    private const int FormatVersion = 2;

    // Times this close to the moment the cache was saved cannot tell an edit in the same clock tick
    // (coarse file-system clocks) from no edit, so such inputs are read again.
    private static readonly TimeSpan RacyWindow = TimeSpan.FromSeconds(2);

    private Model _old = new();
    private readonly Model _new = new();

    private PackCache()
    {
    }

    public sealed record Input(long Size, long Time, string Digest);

    public sealed record Output(string Key, long Size, long Time, string Md5);

    /// <summary>An empty cache that is never saved (full builds).</summary>
    public static PackCache None() => new() { Enabled = false };

    public bool Enabled { get; private init; } = true;

    /// <summary>Input paths (relative to the game folder) read this run because their size or time changed, or were new.</summary>
    public SortedSet<string> Read { get; } = new(StringComparer.Ordinal);

    public static PackCache Load(string outDir)
    {
        var cache = new PackCache();
        var path = Path.Combine(outDir, FileName);
        try
        {
            if (File.Exists(path) && Decode(File.ReadAllBytes(path)) is { } model)
            {
                cache._old = model;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable cache costs one full build, nothing more.
        }

        return cache;
    }

    /// <summary>The digest of an input known from the last build, when its size and time still match; null means "read it".</summary>
    public string? KnownDigest(string relative, FileInfo file)
    {
        if (!Enabled || !_old.Inputs.TryGetValue(relative, out var known))
        {
            return null;
        }

        var time = file.LastWriteTimeUtc.Ticks;
        var racy = time >= _old.SavedAt - RacyWindow.Ticks;
        return !racy && known.Size == file.Length && known.Time == time ? known.Digest : null;
    }

    public void RecordInput(string relative, FileInfo file, string digest) =>
        _new.Inputs[relative] = new Input(file.Length, file.LastWriteTimeUtc.Ticks, digest);

    /// <summary>Inputs that are new, changed their bytes, or are gone since the last build (empty without a cache).</summary>
    public IReadOnlyList<string> ChangedInputs()
    {
        if (!Enabled || _old.Inputs.Count == 0)
        {
            return [];
        }

        var changed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (path, input) in _new.Inputs)
        {
            if (!_old.Inputs.TryGetValue(path, out var before) || before.Digest != input.Digest)
            {
                changed.Add(path);
            }
        }

        changed.UnionWith(_old.Inputs.Keys.Where(k => !_new.Inputs.ContainsKey(k)));
        return [.. changed];
    }

    /// <summary>The record of an output file built from <paramref name="key"/> (any key when null), when the file is still as it was left.</summary>
    public Output? KnownOutput(string fullPath, string relative, string? key)
    {
        if (!Enabled || !_old.Outputs.TryGetValue(relative, out var known) || (key != null && known.Key != key))
        {
            return null;
        }

        var file = new FileInfo(fullPath);
        return file.Exists && file.Length == known.Size && file.LastWriteTimeUtc.Ticks == known.Time ? known : null;
    }

    public void RecordOutput(string relative, string fullPath, string key, string md5)
    {
        var file = new FileInfo(fullPath);
        _new.Outputs[relative] = new Output(key, file.Length, file.LastWriteTimeUtc.Ticks, md5);
    }

    public void Save(string outDir)
    {
        if (!Enabled)
        {
            return;
        }

        _new.SavedAt = DateTime.UtcNow.Ticks;
        var path = Path.Combine(outDir, FileName);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, Encode(_new));
        File.Move(temporary, path, overwrite: true);
        File.Delete(Path.Combine(outDir, LegacyFileName));
    }

    // A plain binary layout read with no serializer: a serializer's generic code over these types is compiled
    // on first use, which cost each start of `orvane run` more than the rest of an unchanged pack. The SHA-256
    // trailer makes any damage a miss, so a flipped byte can never vouch for a file it does not describe.
    private static byte[] Encode(Model model)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(model.SavedAt);
            writer.Write(model.Inputs.Count);
            foreach (var (relative, input) in model.Inputs)
            {
                writer.Write(relative);
                writer.Write(input.Size);
                writer.Write(input.Time);
                writer.Write(input.Digest);
            }

            writer.Write(model.Outputs.Count);
            foreach (var (relative, output) in model.Outputs)
            {
                writer.Write(relative);
                writer.Write(output.Key);
                writer.Write(output.Size);
                writer.Write(output.Time);
                writer.Write(output.Md5);
            }
        }

        stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        return stream.ToArray();
    }

    private static Model? Decode(byte[] bytes)
    {
        var body = bytes.Length - SHA256.HashSizeInBytes;
        if (body < 0 || !SHA256.HashData(bytes.AsSpan(0, body)).AsSpan().SequenceEqual(bytes.AsSpan(body)))
        {
            return null;
        }

        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, 0, body, writable: false), new UTF8Encoding(false, true));
            if (reader.ReadInt32() != Magic || reader.ReadInt32() != FormatVersion)
            {
                return null;
            }

            var model = new Model { SavedAt = reader.ReadInt64() };
            for (var i = Count(reader); i > 0; i--)
            {
                model.Inputs[reader.ReadString()] = new Input(reader.ReadInt64(), reader.ReadInt64(), reader.ReadString());
            }

            for (var i = Count(reader); i > 0; i--)
            {
                model.Outputs[reader.ReadString()] = new Output(reader.ReadString(), reader.ReadInt64(), reader.ReadInt64(), reader.ReadString());
            }

            return reader.BaseStream.Position == body ? model : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or DecoderFallbackException or ArgumentException)
        {
            return null;
        }

        static int Count(BinaryReader reader) => reader.ReadInt32() is var n and >= 0 ? n : throw new FormatException("negative count");
    }

    private sealed class Model
    {
        public long SavedAt { get; set; }

        public Dictionary<string, Input> Inputs { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Output> Outputs { get; } = new(StringComparer.Ordinal);
    }
}
