using System.Security.Cryptography;

public static partial class Utils
{
    /// <summary>MD5 of the file's whole content as 32 lower-case hexadecimal digits; file errors reach the caller.</summary>
    public static string GetMd5(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMd5(byte[] byteData)
    {
        ArgumentNullException.ThrowIfNull(byteData);
        return Convert.ToHexStringLower(MD5.HashData(byteData));
    }
}
