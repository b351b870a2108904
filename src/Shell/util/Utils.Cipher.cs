using System.Security.Cryptography;

// Thin wrappers over the framework ciphers. They hold no key of their own: every key and IV comes
// from the caller. RSA uses PKCS#1 v1.5 padding because that is what the peers of this toolkit speak.
public static partial class Utils
{
    /// <summary>AES-CBC with PKCS#7 padding; the key (16, 24 or 32 bytes) picks AES-128/192/256, the IV is 16 bytes.</summary>
    public static byte[] EncryptByAes(byte[] unencrypted, byte[] key, byte[] iv)
    {
        RequireBytes(unencrypted, "src");
        RequireBytes(key, "key");
        RequireBytes(iv, "iv");
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        return aes.EncryptCbc(unencrypted, iv, PaddingMode.PKCS7);
    }

    /// <summary>Inverse of <see cref="EncryptByAes"/>; a wrong key, IV or a length that is not a multiple of 16 fails with a cipher error.</summary>
    public static byte[] DecryptByAes(byte[] encrypted, byte[] key, byte[] iv)
    {
        RequireBytes(encrypted, "encrypted");
        RequireBytes(key, "key");
        RequireBytes(iv, "iv");
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        return aes.DecryptCbc(encrypted, iv, PaddingMode.PKCS7);
    }

    /// <summary>RSA with PKCS#1 v1.5 padding; at most modulus length − 11 bytes of input.</summary>
    public static byte[] EncryptByRSA(byte[] unencrypted, RSAParameters keyInfo)
    {
        ArgumentNullException.ThrowIfNull(unencrypted);
        using var rsa = RSA.Create();
        rsa.ImportParameters(keyInfo);
        return rsa.Encrypt(unencrypted, RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>RSA with PKCS#1 v1.5 padding; needs the private part of the key.</summary>
    public static byte[] DecryptByRSA(byte[] encrypted, RSAParameters keyInfo)
    {
        ArgumentNullException.ThrowIfNull(encrypted);
        using var rsa = RSA.Create();
        rsa.ImportParameters(keyInfo);
        return rsa.Decrypt(encrypted, RSAEncryptionPadding.Pkcs1);
    }

    private static void RequireBytes(byte[]? value, string name)
    {
        if (value == null || value.Length == 0)
        {
            throw new ArgumentNullException(name, "A non-empty byte array is required.");
        }
    }
}
