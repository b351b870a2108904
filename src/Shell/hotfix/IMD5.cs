using System.Security.Cryptography;

/// <summary>The file digest the manifests carry in "AssetBundleMD5".</summary>
public static class IMD5
{
    /// <summary>
    /// MD5 of the whole file as 32 upper-case hexadecimal digits. A missing or unreadable file
    /// raises the file error; the file is closed either way.
    /// </summary>
    public static string GetFileMD5(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        // No buffer of the stream's own: the hash reads in blocks of its own, and an update hashes hundreds of files.
        using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return Convert.ToHexString(MD5.HashData(stream));
    }
}
