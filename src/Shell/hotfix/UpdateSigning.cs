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
