/*
 * Setup builds the inputs once, and each category then times a framework baseline and its Utils
 * counterpart on the same data. The codec benchmarks share two streams, so each one rewinds its
 * stream first and must leave it open for the next invocation. Every benchmark returns its result,
 * which keeps the work from being optimised away.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Checksum throughput of the shell's CRC-32 and MD5 text against the framework's implementations
/// over the same 64 MiB, and the little-endian stream codec over one million ints against the
/// framework's binary reader and writer.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UtilBench
{
    private const int IntCount = 1_000_000;

    private byte[] _data = [];
    private MemoryStream _ints = new();
    private MemoryStream _scratch = new();

    [GlobalSetup]
    public void Setup()
    {
        // 64 << 20 is 67,108,864 bytes, and the fixed seed makes them the same on each run.
        _data = new byte[64 << 20];
        new Random(42).NextBytes(_data);
        _ints = new MemoryStream(IntCount * 4);
        for (var i = 0; i < IntCount; i++)
        {
            // Both readers consume what this writes, so it has to match the four little-endian
            // bytes per int that BinaryReader expects.
            Utils.WriteInt(_ints, i);
        }

        // Sized for all 4,000,000 bytes up front, so the timed writes never include growing the
        // buffer.
        _scratch = new MemoryStream(IntCount * 4);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("crc32-64MiB")]
    public uint Crc32Framework() => System.IO.Hashing.Crc32.HashToUInt32(_data);

    [Benchmark, BenchmarkCategory("crc32-64MiB")]
    public uint Crc32Utils() => Utils.ComputeCrc32(_data, Utils.kDefaultSeed, Utils.kDefaultPolynomial);

    [Benchmark(Baseline = true), BenchmarkCategory("md5-64MiB")]
    public string Md5Framework() => Convert.ToHexStringLower(MD5.HashData(_data));

    [Benchmark, BenchmarkCategory("md5-64MiB")]
    public string Md5Utils() => Utils.GetMd5(_data);

    [Benchmark(Baseline = true), BenchmarkCategory("codec-write-1M-ints")]
    public long WriteIntsBinaryWriter()
    {
        _scratch.Position = 0;
        // Without leaveOpen, disposing the writer would close the shared stream and the next
        // invocation would throw on setting Position.
        using var writer = new BinaryWriter(_scratch, System.Text.Encoding.UTF8, leaveOpen: true);
        for (var i = 0; i < IntCount; i++)
        {
            writer.Write(i);
        }

        return _scratch.Position;
    }

    [Benchmark, BenchmarkCategory("codec-write-1M-ints")]
    public long WriteInts()
    {
        _scratch.Position = 0;
        for (var i = 0; i < IntCount; i++)
        {
            Utils.WriteInt(_scratch, i);
        }

        return _scratch.Position;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("codec-read-1M-ints")]
    public long ReadIntsBinaryReader()
    {
        _ints.Position = 0;
        using var reader = new BinaryReader(_ints, System.Text.Encoding.UTF8, leaveOpen: true);
        // The sum of 0 to 999,999 is 499,999,500,000, far beyond an int.
        long sum = 0;
        for (var i = 0; i < IntCount; i++)
        {
            sum += reader.ReadInt32();
        }

        return sum;
    }

    [Benchmark, BenchmarkCategory("codec-read-1M-ints")]
    public long ReadInts()
    {
        // Without the rewind, a second invocation would start at the end of the stream and find no
        // ints.
        _ints.Position = 0;
        long sum = 0;
        for (var i = 0; i < IntCount; i++)
        {
            sum += Utils.ReadInt(_ints);
        }

        return sum;
    }
}
