/*
 * Checks the CRC-32 and MD5 helpers in Utils against published check values and the framework's
 * own implementations. ComputeCrc32 starts its register at the seed exactly as given and inverts
 * the result, while CalculateHash returns the register uninverted, so tests put ~ in front of the
 * latter to compare the two. Array, range and list overloads are run over the same pseudo-random
 * bytes, seeded with fixed numbers so that a failure can be repeated. The checked-block tests
 * build a header holding seed and checksum and let CheckCrc32 verify it.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Shell.Tests.Util;

public class ChecksumTests
{
    [Fact]
    public void Crc32OfTheDigitsOneToNineIsTheStandardCheckValue()
    {
        Assert.Equal(0xCBF43926u, Utils.ComputeCrc32("123456789"u8.ToArray(), Utils.kDefaultSeed, Utils.kDefaultPolynomial));
    }

    /// <summary>
    /// The lengths sit on and beside multiples of 16, 64 and 128, where block-wise code hands over
    /// to its tail loop; 0 and 1 cover input too short for any block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(80)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(255)]
    [InlineData(4099)]
    [InlineData(1 << 20)]
    public void Crc32AgreesWithTheFrameworkCrc32ForEveryLength(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = System.IO.Hashing.Crc32.HashToUInt32(data);
        Assert.Equal(expected, Utils.ComputeCrc32(data, Utils.kDefaultSeed, Utils.kDefaultPolynomial));
        Assert.Equal(expected, ~Utils.CalculateHash(Utils.InitializeTable(Utils.kDefaultPolynomial), Utils.kDefaultSeed, data, 0, length));
        // The cast selects the IList overload, which must give the same register as the array
        // overload.
        Assert.Equal(expected, ~Utils.CalculateHash(Utils.InitializeTable(Utils.kDefaultPolynomial), Utils.kDefaultSeed, (IList<byte>)data.ToList(), 0, length));
    }

    [Fact]
    public void Crc32RangesMatchTheFrameworkOverTheSameBytes()
    {
        var data = new byte[1000];
        new Random(7).NextBytes(data);
        // With no length given, the range runs from the offset to the end, here bytes 100 to 999.
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(data.AsSpan(100)), Utils.ComputeCrc32(data, 100, Utils.kDefaultSeed, Utils.kDefaultPolynomial));
        // Seventeen starting points cover each position within a 16-byte block, and the first
        // position of the next one.
        for (var offset = 0; offset < 17; offset++)
        {
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(data.AsSpan(offset, 500)), Utils.ComputeCrc32(data, offset, 500, Utils.kDefaultSeed, Utils.kDefaultPolynomial));
        }
    }

    /// <summary>
    /// With no bytes to process, the register is still the seed, and only the final inversion acts
    /// on it: 0x12345678 becomes 0xEDCBA987.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFFFu, 0u)]
    [InlineData(0u, 0xFFFFFFFFu)]
    [InlineData(0x12345678u, 0xEDCBA987u)]
    public void Crc32OfAnEmptyRangeIsNotSeed(uint seed, uint expected)
    {
        var data = new byte[8];
        Assert.Equal(expected, Utils.ComputeCrc32([], seed, Utils.kDefaultPolynomial));
        Assert.Equal(expected, Utils.ComputeCrc32(data, 4, 0, seed, Utils.kDefaultPolynomial));
        Assert.Equal(expected, Utils.ComputeCrc32(data, 8, seed, Utils.kDefaultPolynomial));
        // A start beyond the end counts as an empty range in this overload. The overload that also
        // takes a length throws instead, as the (11, 0) case further down shows.
        Assert.Equal(expected, Utils.ComputeCrc32(data, 100, seed, Utils.kDefaultPolynomial));
    }

    [Theory]
    [InlineData(0u, 1000)]
    [InlineData(0x12345678u, 4096 + 48 + 7)]
    public void FastPathsAgreeWithTheByteByByteRegisterForAnySeed(uint seed, int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var table = Utils.InitializeTable(Utils.kDefaultPolynomial);
        // The list overload serves as the slow reference, so the array path is compared under
        // seeds that the framework's hash cannot be given.
        var reference = ~Utils.CalculateHash(table, seed, (IList<byte>)data.ToList(), 0, length);
        Assert.Equal(reference, Utils.ComputeCrc32(data, seed, Utils.kDefaultPolynomial));
    }

    [Fact]
    public void SeedIsUsedAsGivenSoChainingContinuesARunningRegister()
    {
        var data = "123456789"u8.ToArray();
        // The returned checksum is the inverted register, so ~ recovers the running value after
        // "1234". Used as the seed for "56789", it must lead to the checksum of all nine digits.
        var firstHalf = ~Utils.ComputeCrc32(data, 0, 4, Utils.kDefaultSeed, Utils.kDefaultPolynomial);
        Assert.Equal(0xCBF43926u, Utils.ComputeCrc32(data, 4, firstHalf, Utils.kDefaultPolynomial));
    }

    [Fact]
    public void OtherPolynomialsUseTheirOwnTable()
    {
        const uint castagnoli = 0x82F63B78u;
        Assert.Equal(0xE3069283u, Utils.ComputeCrc32("123456789"u8.ToArray(), Utils.kDefaultSeed, castagnoli));
    }

    /// <summary>
    /// On a 10-byte buffer, (5, 6) would end at 11, and (11, 0) starts past the end although it
    /// reads nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 11)]
    [InlineData(5, 6)]
    [InlineData(11, 0)]
    [InlineData(0, -1)]
    public void Crc32RangePastTheEndIsAnIndexError(int offset, int length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.ComputeCrc32(new byte[10], offset, length, Utils.kDefaultSeed, Utils.kDefaultPolynomial));
    }

    [Fact]
    public void CalculateHashOverAListPastItsEndIsAnIndexError()
    {
        var table = Utils.InitializeTable(Utils.kDefaultPolynomial);
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.CalculateHash(table, 0, new List<byte> { 1, 2 }, 1, 2));
        // Assert.Throws wants the exact type. Plain array indexing raises
        // IndexOutOfRangeException, so the array overload has to reject the range before it
        // indexes.
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.CalculateHash(table, 0, new byte[2], 1, 2));
    }

    [Fact]
    public void DefaultTableIsBuiltOnceAndOtherTablesEachTime()
    {
        // The default table is shared between callers, so writing to a returned table would spoil
        // later checksums.
        Assert.Same(Utils.InitializeTable(Utils.kDefaultPolynomial), Utils.InitializeTable(Utils.kDefaultPolynomial));
        var a = Utils.InitializeTable(0x82F63B78u);
        var b = Utils.InitializeTable(0x82F63B78u);
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        Assert.Equal(0x77073096u, Utils.InitializeTable(Utils.kDefaultPolynomial)[1]);
    }

    /// <summary>
    /// Block layout: seed in bytes 0 to 3, checksum in bytes 4 to 7, both little-endian, then the
    /// payload. CheckCrc32 must read the same layout.
    /// </summary>
    private static byte[] CheckedBlock(uint seed, byte[] payload)
    {
        var block = new byte[8 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(block, seed);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(4), Utils.ComputeCrc32(payload, seed, Utils.kDefaultPolynomial));
        payload.CopyTo(block, 8);
        return block;
    }

    [Fact]
    public void CheckedBlockPassesAndAnyChangedPayloadByteFails()
    {
        var payload = Encoding.UTF8.GetBytes("校验 payload");
        var block = CheckedBlock(Utils.kDefaultSeed, payload);
        Assert.True(Utils.CheckCrc32(block, out var curPos));
        // The out position points just past the header, at the first payload byte.
        Assert.Equal(8, curPos);
        Assert.True(Utils.CheckCrc32(CheckedBlock(0x1234u, payload)));
        for (var i = 8; i < block.Length; i++)
        {
            var copy = (byte[])block.Clone();
            // Flipping one bit is enough, since a CRC detects each single-bit error. The clone
            // keeps the changes from adding up across iterations.
            copy[i] ^= 0x01;
            Assert.False(Utils.CheckCrc32(copy));
        }
    }

    /// <summary>
    /// The stored checksum is then just the inverted seed, 0x543210FE for 0xABCDEF01.
    /// </summary>
    [Fact]
    public void CheckedBlockWithOnlyAHeaderCoversNoBytes()
    {
        Assert.True(Utils.CheckCrc32(CheckedBlock(0xABCDEF01u, [])));
    }

    /// <summary>
    /// The header alone needs 8 bytes, so 7 is the longest buffer that must be refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    public void CheckCrc32OnAShortBufferIsAnArgumentError(int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => Utils.CheckCrc32(new byte[length]));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void GetMd5MatchesTheKnownVectorsForBytesAndFiles(string input, string expected)
    {
        var bytes = Encoding.ASCII.GetBytes(input);
        Assert.Equal(expected, Utils.GetMd5(bytes));
        var file = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(file, bytes);
            // The string overload treats its argument as a path and hashes the file's content, not
            // the text.
            Assert.Equal(expected, Utils.GetMd5(file));
            File.Delete(file); // the hash closed the file again
        }
        finally
        {
            // Deleting a missing file is no error, so this is harmless after a passing run and
            // cleans up after a failing one.
            File.Delete(file);
        }
    }

    [Fact]
    public void GetMd5OfALargeFileMatchesTheFramework()
    {
        var data = new byte[3 << 20];
        new Random(3).NextBytes(data);
        var file = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(file, data);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), Utils.GetMd5(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void GetMd5OfAMissingFilePassesTheFileError()
    {
        Assert.Throws<FileNotFoundException>(() => Utils.GetMd5(Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid().ToString("N"))));
    }
}
