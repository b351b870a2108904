using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace Packer.Bundles;

/// <summary>
/// Writes a bundle in the engine's file format straight to a stream, one payload chunk at a time, so
/// a bundle never sits whole in memory. The bytes equal <see cref="AssetBundleWriter"/>'s for the same
/// assets (entries sorted by name); a test holds the two together. Optionally every byte is combined
/// with a scramble key on the way out, and the MD5 of what was written is kept.
/// </summary>
public static class StreamingBundleWriter
{
    private const int ChunkSize = 81920;
    private const int FormatVersion = 1;
    private const int MaxNameBytes = 4096;

    /// <summary>What was written: its length, its MD5, and the SHA-256 of each file payload as it was read.</summary>
    public sealed record Written(long Length, byte[] Md5, IReadOnlyDictionary<string, string> InputDigests);

    /// <exception cref="PackException">A file payload could not be read or changed its length while being read.</exception>
    public static Written Write(Stream output, IReadOnlyList<BundleInput> assets, byte? scrambleKey, Func<BundleInput, string> display)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(display);
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Name == sorted[i - 1].Name)
            {
                throw new ArgumentException($"The bundle already has an asset named '{sorted[i].Name}'.", nameof(assets));
            }
        }

        using var sink = new Sink(output, scrambleKey);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        sink.Write("OBND"u8);
        sink.WriteInt32(FormatVersion);
        sink.WriteInt32(sorted.Count);
        foreach (var asset in sorted)
        {
            var name = NameBytes(asset.Name);
            if (asset.Length > int.MaxValue)
            {
                throw new PackException(display(asset), "is larger than a bundle entry can hold (2 GiB)");
            }

            sink.WriteInt32(name.Length);
            sink.Write(name);
            sink.Write([(byte)asset.Kind]);
            sink.WriteInt32((int)asset.Length);
            if (asset.Bytes is { } bytes)
            {
                sink.Write(bytes);
            }
            else
            {
                digests[asset.File!] = CopyFile(sink, asset, display(asset));
            }
        }

        return new Written(sink.Length, sink.FinishMd5(), digests);
    }

    private static byte[] NameBytes(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        byte[] bytes;
        try
        {
            bytes = new UTF8Encoding(false, true).GetBytes(name);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException($"Asset name '{name}' is not valid text.", nameof(name), e);
        }

        return bytes.Length <= MaxNameBytes ? bytes : throw new ArgumentException($"Asset name is longer than {MaxNameBytes} bytes.", nameof(name));
    }

    // The length field is written before the payload, so the file must still have the length it was listed with.
    // This loop and the sink's run hot in a fresh process: left to tiering, their precompiled code is rejitted
    // with profiling first, which held some 10 MiB of native memory while a large game packed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string CopyFile(Sink sink, BundleInput asset, string display)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = sink.ReadBuffer;
        long copied = 0;
        try
        {
            using var stream = new FileStream(asset.File!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                copied += n;
                if (copied > asset.Length)
                {
                    break;
                }

                hash.AppendData(buffer, 0, n);
                sink.Write(buffer.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(display, $"cannot be read ({e.Message})", e);
        }

        if (copied != asset.Length)
        {
            throw new PackException(display, "changed while it was being packed; pack again");
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // Small writes (headers, names) gather in one buffer; a payload chunk too large for it goes straight through
    // unless it must be scrambled. Both buffers are pooled, so a pack of many files allocates about nothing per file.
    private sealed class Sink : IDisposable
    {
        private readonly Stream _output;
        private readonly byte? _key;
        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private readonly byte[] _pending = ArrayPool<byte>.Shared.Rent(ChunkSize);
        private int _used;

        public Sink(Stream output, byte? key)
        {
            _output = output;
            _key = key;
            ReadBuffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        }

        /// <summary>Where payloads are read into before they are written.</summary>
        public byte[] ReadBuffer { get; }

        public long Length { get; private set; }

        public void WriteInt32(int value)
        {
            Span<byte> buffer = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
            Write(buffer);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Write(ReadOnlySpan<byte> bytes)
        {
            Length += bytes.Length;
            if (_key is null && bytes.Length >= _pending.Length)
            {
                Flush();
                Put(bytes);
                return;
            }

            while (bytes.Length > 0)
            {
                var n = Math.Min(bytes.Length, _pending.Length - _used);
                var into = _pending.AsSpan(_used, n);
                if (_key is { } k)
                {
                    for (var i = 0; i < n; i++)
                    {
                        into[i] = (byte)(bytes[i] ^ k);
                    }
                }
                else
                {
                    bytes[..n].CopyTo(into);
                }

                _used += n;
                bytes = bytes[n..];
                if (_used == _pending.Length)
                {
                    Flush();
                }
            }
        }

        public byte[] FinishMd5()
        {
            Flush();
            return _md5.GetHashAndReset();
        }

        public void Dispose()
        {
            _md5.Dispose();
            ArrayPool<byte>.Shared.Return(_pending);
            ArrayPool<byte>.Shared.Return(ReadBuffer);
        }

        private void Flush()
        {
            if (_used > 0)
            {
                Put(_pending.AsSpan(0, _used));
                _used = 0;
            }
        }

        private void Put(ReadOnlySpan<byte> bytes)
        {
            _md5.AppendData(bytes);
            _output.Write(bytes);
        }
    }
}
