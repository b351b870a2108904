using Engine.Platform;
using Engine.Web;

namespace Hotfix;

/// <summary>
/// The check of the update's index files (the two manifests and the two index files): each must carry
/// a detached signature ("file.sig") by the packer's key. The public key is a setting; by default it is
/// read from the package folder's "signing-key.pub", which ships with the application.
/// </summary>
public static class UpdateSigning
{
    private static string? _publicKeyPem;

    /// <summary>The PEM public key; set it to use another, or leave it to be read from the package once.</summary>
    public static string? PublicKeyPem
    {
        get => _publicKeyPem ??= ReadPackageKey();
        set => _publicKeyPem = value;
    }

    /// <summary>True when the file verifies against its ".sig" with the public key; false without a key.</summary>
    public static bool Verify(string path)
    {
        var key = PublicKeyPem;
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("No public key for the update's signatures; " + path + " cannot be trusted.");
            return false;
        }

        return ManifestSignature.VerifyFile(path, key);
    }

    /// <summary>
    /// Pays the first signature check's start-up cost (loading the crypto library, compiling its code) on a
    /// pool thread with a throwaway key, so the first index file is checked at once when it arrives. The
    /// public key is not touched.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
            ReadOnlySpan<byte> probe = [1, 2, 3, 4];
            _ = ManifestSignature.Verify(probe, ManifestSignature.Sign(probe, key), key.ExportSubjectPublicKeyInfoPem());
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            // The real check meets the same fault and reports it in its place.
        }
    });

    private static string? ReadPackageKey()
    {
        using var request = new WebRequest(Application.StreamingAssetsPath + "/" + ManifestSignature.PublicKeyFileName);
        request.WaitBlocking();
        if (request.error != null || request.bytes.Length == 0)
        {
            Log.Error("The package has no " + ManifestSignature.PublicKeyFileName + " (" + (request.error ?? "empty") + ").");
            return null;
        }

        return request.text;
    }
}
