using System.Security.Cryptography;

namespace Hotfix;

/// <summary>
/// Detached signatures of the update's index files: "&lt;file&gt;.sig" beside each file holds an
/// ECDSA P-256 / SHA-256 signature in the fixed 64-byte (r ‖ s) form. The packer signs with a
/// private key that never ships; the shell verifies with the public key from its package.
/// </summary>
public static class ManifestSignature
{
    public const string Suffix = ".sig";

    /// <summary>File name of the public key in the package folder (PEM, SubjectPublicKeyInfo).</summary>
    public const string PublicKeyFileName = "signing-key.pub";

    public static byte[] Sign(ReadOnlySpan<byte> content, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(content, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="content"/> by the key.</summary>
    public static bool Verify(ReadOnlySpan<byte> content, ReadOnlySpan<byte> signature, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        return publicKey.VerifyData(content, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Verifies with a PEM public key; a key that cannot be read counts as a failed check.</summary>
    public static bool Verify(ReadOnlySpan<byte> content, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (CryptographicException)
        {
            return false;
        }

        return key.KeySize == 256 && Verify(content, signature, key);
    }

    /// <summary>Verifies a file against "&lt;file&gt;.sig"; a missing signature file fails the check.</summary>
    public static bool VerifyFile(string path, string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var signaturePath = path + Suffix;
        if (!File.Exists(path) || !File.Exists(signaturePath))
        {
            return false;
        }

        return Verify(File.ReadAllBytes(path), File.ReadAllBytes(signaturePath), publicKeyPem);
    }
}
