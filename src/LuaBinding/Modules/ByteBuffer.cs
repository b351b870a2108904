/*
 * Collects bytes in one array that grows on demand, with Length marking the written part. Writers
 * append through Add, or fill the span from Reserve and then raise Length themselves; a span taken
 * earlier still points at the old array once Grow has replaced it.
 */
using System.Runtime.CompilerServices;

namespace LuaBinding.Modules;

/// <summary>A growable byte buffer the encoders write into (kept between calls to avoid reallocating).</summary>
internal sealed class ByteBuffer
{
    private byte[] _data;

    public ByteBuffer(int capacity = 256) => _data = new byte[capacity];

    public int Length { get; set; }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    public byte[] Data => _data;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(byte b)
    {
        if (Length == _data.Length)
        {
            Grow(1);
        }

        _data[Length++] = b;
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > _data.Length)
        {
            Grow(bytes.Length);
        }

        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    public Span<byte> Reserve(int n)
    {
        if (Length + n > _data.Length)
        {
            Grow(n);
        }

        return _data.AsSpan(Length, n);
    }

    public void Clear(bool shrink)
    {
        Length = 0;
        if (shrink && _data.Length > 64 * 1024)
        {
            _data = new byte[256];
        }
    }

    /// <summary>
    /// Doubling keeps repeated small adds cheap, and the second term covers large requests: with
    /// 256 bytes, 250 of them used and 1000 needed, the new size is 1250.
    /// </summary>
    private void Grow(int need) => Array.Resize(ref _data, Math.Max(_data.Length * 2, Length + need));
}
