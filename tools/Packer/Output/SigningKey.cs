using System.Security.Cryptography;

namespace Packer.Output;

/// <summary>
/// The packer's private signing key (ECDSA P-256, PKCS#8 PEM). It stays with the game's sources
/// (by default GAME_DIR/.keys/, which git ignores) and never enters the output.
/// </summary>
public static class SigningKey
{
    public const string DefaultFolder = ".keys";
    public const string DefaultFileName = "signing-key.pem";

    public static string DefaultPath(string gameDir) => Path.Combine(gameDir, DefaultFolder, DefaultFileName);

    /// <summary>Loads the key at <paramref name="path"/>; when <paramref name="createIfMissing"/>, a missing key is generated there first.</summary>
    public static ECDsa Load(string path, bool createIfMissing)
    {
        if (!File.Exists(path))
        {
            if (!createIfMissing)
            {
                throw new PackException(path, "the signing key file does not exist");
            }

            Create(path);
        }

        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(path, $"cannot be read ({e.Message})", e);
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException(path, "is not a PEM private key", e);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackException(path, "is not a P-256 key");
        }

        try
        {
            // A public key alone cannot sign; find out now rather than half-way through the output.
            key.SignData([0], HashAlgorithmName.SHA256);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new PackException(path, "holds no private key", e);
        }

        return key;
    }

    private static void Create(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(key.ExportPkcs8PrivateKeyPem());
        writer.Write('\n');
    }
}
