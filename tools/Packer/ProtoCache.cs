using System.Security.Cryptography;
using System.Text;

namespace Packer;

/// <summary>
/// protoc's descriptor sets kept across output folders (a fresh data folder packs the same protos again),
/// keyed by the digest of everything that decides the output: the .proto inputs, the file compiled and
/// the protoc binary with its include folder. An entry holds the SHA-256 of its set before the set, and
/// one that does not match it (a cut write, a damaged disk) is not used: the proto is compiled again.
/// </summary>
internal static class ProtoCache
{
    private const string Suffix = ".pbset";

    public static string Key(string inputsKey, string relativeFile, ProtoCompiler compiler)
    {
        var protoc = new FileInfo(compiler.Protoc);
        var text = new StringBuilder("orvane-pack protoc cache 1\n")
            .Append(inputsKey).Append('\n')
            .Append(relativeFile).Append('\n')
            .Append(protoc.FullName).Append('\0').Append(protoc.Length).Append('\0').Append(protoc.LastWriteTimeUtc.Ticks).Append('\n')
            .Append(compiler.IncludeFolder ?? string.Empty).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The set kept under <paramref name="key"/>, or null when there is none or it fails its digest.</summary>
    public static byte[]? Find(string folder, string key)
    {
        byte[] entry;
        try
        {
            entry = File.ReadAllBytes(Path.Combine(folder, key + Suffix));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (entry.Length < SHA256.HashSizeInBytes)
        {
            return null;
        }

        var set = entry.AsSpan(SHA256.HashSizeInBytes);
        return SHA256.HashData(set).AsSpan().SequenceEqual(entry.AsSpan(0, SHA256.HashSizeInBytes)) ? set.ToArray() : null;
    }

    /// <summary>Keeps <paramref name="set"/> under <paramref name="key"/>; a cache that cannot be written is only slower.</summary>
    public static void Keep(string folder, string key, byte[] set)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, key + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(SHA256.HashData(set));
                stream.Write(set);
            }

            // Renamed into place whole, so a second packer reading at the same time sees all of it or none.
            File.Move(temp, Path.Combine(folder, key + Suffix), overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        finally
        {
            if (temp != null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
