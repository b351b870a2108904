/*
 * Tests the AES and RSA wrappers in Utils with a known vector, round trips and bad input. The AES
 * results show CBC mode with padding that adds 1 to 16 bytes, and the RSA results show PKCS#1 v1.5
 * padding. Missing AES arguments give argument errors that name the parameter, while wrong sizes
 * and undecryptable data surface as CryptographicException.
 */
using System.Security.Cryptography;

namespace Shell.Tests.Util;

public class CipherTests
{
    private static readonly byte[] Key128 = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
    private static readonly byte[] Iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    [Fact]
    public void AesMatchesTheStandardCbcVector()
    {
        var plain = Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a");
        var cipher = Utils.EncryptByAes(plain, Key128, Iv);
        Assert.Equal(32, cipher.Length); // a whole block of padding follows a full block
        Assert.Equal("7649abac8119b246cee98e9b12e9197d", Convert.ToHexStringLower(cipher, 0, 16));
        Assert.Equal(plain, Utils.DecryptByAes(cipher, Key128, Iv));
    }

    /// <summary>
    /// The key lengths select AES-128, AES-192 and AES-256. Padding always adds at least one byte,
    /// so 15 bytes fit one block, 16 need two and 33 need three.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 16)]
    [InlineData(15, 16, 24)]
    [InlineData(16, 32, 32)]
    [InlineData(33, 48, 32)]
    public void AesCipherLengthRoundsUpToTheNextBlock(int plainLength, int cipherLength, int keyLength)
    {
        var plain = new byte[plainLength];
        new Random(plainLength).NextBytes(plain);
        var key = new byte[keyLength];
        new Random(keyLength).NextBytes(key);
        var cipher = Utils.EncryptByAes(plain, key, Iv);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, Utils.DecryptByAes(cipher, key, Iv));
    }

    /// <summary>
    /// The first case is wrong in all three arguments and must still report src, which fixes the
    /// checking order. Empty arrays count as missing, just like null.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> ArgumentCases => new()
    {
        { "src", () => Utils.EncryptByAes([], [1], []) },
        { "src", () => Utils.EncryptByAes(null!, Key128, Iv) },
        { "key", () => Utils.EncryptByAes([1], [], Iv) },
        { "iv", () => Utils.EncryptByAes([1], Key128, null!) },
        { "encrypted", () => Utils.DecryptByAes([], Key128, Iv) },
        { "key", () => Utils.DecryptByAes(new byte[16], null!, Iv) },
        { "iv", () => Utils.DecryptByAes(new byte[16], Key128, []) },
    };

    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void AesArgumentErrorsNameTheFirstMissingArgument(string name, Func<byte[]> call)
    {
        Assert.Equal(name, Assert.ThrowsAny<ArgumentException>(call).ParamName);
    }

    /// <summary>
    /// A key or IV that is present but 15 bytes long passes the missing-argument checks and fails
    /// in the cipher itself.
    /// </summary>
    [Fact]
    public void AesKeyOrIvOfAWrongSizeIsACipherError()
    {
        var cipher = Utils.EncryptByAes([1, 2, 3], Key128, Iv);
        Assert.Throws<CryptographicException>(() => Utils.DecryptByAes(cipher, new byte[15], Iv));
        Assert.Throws<CryptographicException>(() => Utils.EncryptByAes([1], Key128, new byte[15]));
    }

    [Fact]
    public void AesDecryptWithAWrongKeyOrABrokenLengthFails()
    {
        var cipher = Utils.EncryptByAes(new byte[40], Key128, Iv);
        // The key array is static and shared by the other tests, so only a copy may be changed.
        var wrongKey = (byte[])Key128.Clone();
        wrongKey[0] ^= 0xFF;
        // A wrong key almost always leaves invalid padding; the rare valid padding gives other bytes.
        var decrypted = Record.Exception(() => Assert.NotEqual(new byte[40], Utils.DecryptByAes(cipher, wrongKey, Iv)));
        // Record.Exception also catches a failed NotEqual, whose exception is neither null nor
        // cryptographic, so recovering the real plaintext fails here.
        Assert.True(decrypted is null or CryptographicException);
        // 20 bytes is not a multiple of the 16-byte block.
        Assert.Throws<CryptographicException>(() => Utils.DecryptByAes(cipher.AsSpan(0, 20).ToArray(), Key128, Iv));
    }

    [Fact]
    public void RsaRoundTripWithA2048BitKey()
    {
        using var rsa = RSA.Create(2048);
        var publicKey = rsa.ExportParameters(false);
        var privateKey = rsa.ExportParameters(true);
        var plain = "角色 role"u8.ToArray();
        var cipher = Utils.EncryptByRSA(plain, publicKey);
        // The cipher text is as long as the modulus, 2048 bits or 256 bytes, whatever the input
        // length.
        Assert.Equal(256, cipher.Length);
        Assert.Equal(plain, Utils.DecryptByRSA(cipher, privateKey));
        // PKCS#1 v1.5 is interoperable: the framework decrypts what the wrapper encrypted.
        Assert.Equal(plain, rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1));
    }

    [Fact]
    public void RsaFailsOnTooMuchInputAndWithoutThePrivatePart()
    {
        using var rsa = RSA.Create(2048);
        var publicKey = rsa.ExportParameters(false);
        // This padding takes at least 11 of the 256 bytes, so 245 is the longest input; 246 must
        // fail and 245 must pass.
        Assert.ThrowsAny<CryptographicException>(() => Utils.EncryptByRSA(new byte[256 - 10], publicKey));
        var cipher = Utils.EncryptByRSA(new byte[256 - 11], publicKey);
        // The exported public parameters lack the private exponent, so they can encrypt but not
        // decrypt.
        Assert.ThrowsAny<CryptographicException>(() => Utils.DecryptByRSA(cipher, publicKey));
    }
}
