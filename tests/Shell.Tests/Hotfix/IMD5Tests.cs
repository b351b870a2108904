/*
 * Checks that IMD5.GetFileMD5 turns a whole file into upper-case hexadecimal, raises
 * FileNotFoundException for a missing one and lets go of the file afterwards. The files lie in a
 * temporary folder that is disposed after each test.
 */
using System.Security.Cryptography;

namespace Shell.Tests.Hotfix;

public sealed class IMD5Tests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    public void DigestIsUpperCaseHexOfWholeFile(string content, string expected)
    {
        var path = _folder.Write("f.bin", System.Text.Encoding.ASCII.GetBytes(content));
        Assert.Equal(expected, IMD5.GetFileMD5(path));
    }

    [Fact]
    public void LargeFileMatchesOneShotDigest()
    {
        // The 17 bytes past 3 MiB keep the length off a round block size, so reading in blocks has
        // to cope with a partly filled last one.
        var bytes = new byte[3 * 1024 * 1024 + 17];
        new Random(5).NextBytes(bytes);
        var path = _folder.Write("big.bin", bytes);
        Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), IMD5.GetFileMD5(path));
    }

    [Fact]
    public void MissingFileRaisesFileError()
    {
        Assert.Throws<FileNotFoundException>(() => IMD5.GetFileMD5(Path.Combine(_folder.Path, "none.bin")));
    }

    [Fact]
    public void DigestLeavesFileUnlocked()
    {
        var path = _folder.Write("f.bin", [1, 2, 3]);
        IMD5.GetFileMD5(path);
        // Fails if the file is still held open; the new digest below also shows that no result is
        // remembered by path.
        File.WriteAllBytes(path, [4]);
        Assert.Equal(Convert.ToHexString(MD5.HashData(new byte[] { 4 })), IMD5.GetFileMD5(path));
    }
}
