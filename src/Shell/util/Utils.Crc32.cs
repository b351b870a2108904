using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

public static partial class Utils
{
    /// <summary>The bit-reflected form of the CRC-32 generator polynomial 0x04C11DB7 (IEEE 802.3, zlib).</summary>
    public const uint kDefaultPolynomial = 0xEDB88320u;

    /// <summary>The usual start value of the CRC register.</summary>
    public const uint kDefaultSeed = 0xFFFFFFFFu;

    // Built on first use and kept; a race builds two identical tables and either may stay.
    private static uint[]? _defaultTable;

    // Sixteen rows of 256 for slicing-by-16 over the default polynomial; row 0 equals _defaultTable.
    private static uint[]? _slicingTable;

    /// <summary>The 256-entry lookup table of <paramref name="polynomial"/>; the default polynomial's table is built once and shared.</summary>
    public static uint[] InitializeTable(uint polynomial)
    {
        if (polynomial == kDefaultPolynomial && _defaultTable != null)
        {
            return _defaultTable;
        }

        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var v = i;
            for (var bit = 0; bit < 8; bit++)
            {
                v = (v & 1) != 0 ? (v >> 1) ^ polynomial : v >> 1;
            }

            table[i] = v;
        }

        if (polynomial == kDefaultPolynomial)
        {
            _defaultTable = table;
        }

        return table;
    }

    /// <summary>The raw register (not inverted) after feeding bytes <paramref name="start"/> .. start+size−1 of any indexable sequence.</summary>
    public static uint CalculateHash(uint[] table, uint seed, IList<byte> buffer, int start, int size)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer is byte[] array)
        {
            return CalculateHash(table, seed, array, start, size);
        }

        var h = seed;
        for (var i = start; i < start + size; i++)
        {
            h = table[(buffer[i] ^ h) & 0xFF] ^ (h >> 8);
        }

        return h;
    }

    /// <inheritdoc cref="CalculateHash(uint[], uint, IList{byte}, int, int)"/>
    public static uint CalculateHash(uint[] table, uint seed, byte[] buffer, int start, int size)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(buffer);
        if (size <= 0)
        {
            return seed;
        }

        CheckRange(buffer, start, size);
        return Update(table, seed, buffer.AsSpan(start, size));
    }

    /// <summary>CRC-32 of the whole buffer: NOT of the register started from <paramref name="seed"/> as given.</summary>
    public static uint ComputeCrc32(byte[] buffer, uint seed, uint polynomial)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return ~Update(polynomial, seed, buffer);
    }

    /// <summary>CRC-32 from <paramref name="offset"/> to the end; an offset at or past the end covers no bytes and gives NOT seed.</summary>
    public static uint ComputeCrc32(byte[] buffer, int offset, uint seed, uint polynomial)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        return offset >= buffer.Length ? ~seed : ~Update(polynomial, seed, buffer.AsSpan(offset));
    }

    /// <summary>CRC-32 over <paramref name="length"/> bytes from <paramref name="offset"/>; a range past the end is an index error.</summary>
    public static uint ComputeCrc32(byte[] buffer, int offset, int length, uint seed, uint polynomial)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRange(buffer, offset, length);
        return ~Update(polynomial, seed, buffer.AsSpan(offset, length));
    }

    /// <summary>Tests a checked block: seed (u32 LE) at 0, expected CRC (u32 LE) at 4, payload from 8 to the end.</summary>
    public static bool CheckCrc32(byte[] buffer) => CheckCrc32(buffer, out _);

    /// <inheritdoc cref="CheckCrc32(byte[])"/>
    /// <param name="buffer">The checked block.</param>
    /// <param name="curPos">The position just past the header, always 8.</param>
    public static bool CheckCrc32(byte[] buffer, out int curPos)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        curPos = 0;
        if (buffer.Length < 8)
        {
            throw new ArgumentException("A checked block needs 8 header bytes (seed and CRC).", nameof(buffer));
        }

        var seed = BinaryPrimitives.ReadUInt32LittleEndian(buffer);
        curPos = 4;
        var expected = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(4));
        curPos = 8;
        return expected == ComputeCrc32(buffer, 8, seed, kDefaultPolynomial);
    }

    private static void CheckRange(byte[] buffer, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > buffer.Length - length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), $"Range {offset}+{length} lies outside the buffer of {buffer.Length} bytes.");
        }
    }

    private static uint Update(uint polynomial, uint seed, ReadOnlySpan<byte> data) =>
        polynomial == kDefaultPolynomial ? UpdateDefault(seed, data) : UpdateBytewise(InitializeTable(polynomial), seed, data);

    private static uint Update(uint[] table, uint seed, ReadOnlySpan<byte> data) =>
        ReferenceEquals(table, _defaultTable) ? UpdateDefault(seed, data) : UpdateBytewise(table, seed, data);

    // Carry-less multiply folding where the CPU has it, slicing tables for the rest and the tail.
    private static uint UpdateDefault(uint crc, ReadOnlySpan<byte> data)
    {
        if (Crc32Folding.IsSupported && data.Length >= Crc32Folding.MinimumLength)
        {
            var folded = data.Length & ~15;
            crc = Crc32Folding.Update(crc, data[..folded]);
            data = data[folded..];
        }

        return UpdateSliced(crc, data);
    }

    private static uint UpdateBytewise(uint[] table, uint h, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            h = table[(b ^ h) & 0xFF] ^ (h >> 8);
        }

        return h;
    }

    private static uint[] SlicingTable()
    {
        var existing = _slicingTable;
        if (existing != null)
        {
            return existing;
        }

        var row0 = InitializeTable(kDefaultPolynomial);
        var t = new uint[16 * 256];
        row0.CopyTo(t, 0);
        for (var row = 1; row < 16; row++)
        {
            for (var i = 0; i < 256; i++)
            {
                var prev = t[((row - 1) * 256) + i];
                t[(row * 256) + i] = (prev >> 8) ^ row0[prev & 0xFF];
            }
        }

        _slicingTable = t;
        return t;
    }

    // Slicing-by-16: sixteen table look-ups per 16 input bytes instead of one per byte.
    private static uint UpdateSliced(uint crc, ReadOnlySpan<byte> data)
    {
        var tables = SlicingTable();
        ref var t = ref MemoryMarshal.GetArrayDataReference(tables);
        ref var p = ref MemoryMarshal.GetReference(data);
        nint length = data.Length;
        nint i = 0;
        for (; length - i >= 16; i += 16)
        {
            var a = ReadLittleEndian(ref Unsafe.Add(ref p, i)) ^ crc;
            var b = ReadLittleEndian(ref Unsafe.Add(ref p, i + 4));
            var c = ReadLittleEndian(ref Unsafe.Add(ref p, i + 8));
            var d = ReadLittleEndian(ref Unsafe.Add(ref p, i + 12));
            crc = Lookup(ref t, 15, a) ^ Lookup(ref t, 14, a >> 8) ^ Lookup(ref t, 13, a >> 16) ^ Lookup(ref t, 12, a >> 24)
                ^ Lookup(ref t, 11, b) ^ Lookup(ref t, 10, b >> 8) ^ Lookup(ref t, 9, b >> 16) ^ Lookup(ref t, 8, b >> 24)
                ^ Lookup(ref t, 7, c) ^ Lookup(ref t, 6, c >> 8) ^ Lookup(ref t, 5, c >> 16) ^ Lookup(ref t, 4, c >> 24)
                ^ Lookup(ref t, 3, d) ^ Lookup(ref t, 2, d >> 8) ^ Lookup(ref t, 1, d >> 16) ^ Lookup(ref t, 0, d >> 24);
        }

        for (; i < length; i++)
        {
            crc = Lookup(ref t, 0, crc ^ Unsafe.Add(ref p, i)) ^ (crc >> 8);
        }

        return crc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Lookup(ref uint tables, int row, uint index) => Unsafe.Add(ref tables, (row * 256) + (int)(index & 0xFF));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReadLittleEndian(ref byte source)
    {
        var v = Unsafe.ReadUnaligned<uint>(ref source);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }
}
