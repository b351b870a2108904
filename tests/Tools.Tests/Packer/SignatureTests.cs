/*
 * Checks that packing signs its manifests and configs, and that verification rejects altered data,
 * altered or missing signatures and wrong keys. Each test first packs into "out", because
 * SignedFiles and PublicKey only describe or read what that pack left on disk. A signature sits
 * beside its file, under the same name plus ManifestSignature.Suffix.
 */
using Hotfix;
using Tools.Tests.Packer.Infrastructure;

namespace Tools.Tests.Packer;

public sealed class SignatureTests : IDisposable
{
    private readonly PackWorkspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    private IEnumerable<string> SignedFiles()
    {
        // As an iterator, this runs only when enumerated. It yields eight paths: four names under
        // the cdn folder, where the sub-channel appears twice in the path, and the same four under
        // package.
        var identity = BuildIdentity.Load(_workspace.GameFile(BuildIdentity.FileName));
        var h = Path.Combine(_workspace.Out("out"), "cdn", identity.SubChannel, identity.SubChannel);
        var package = Path.Combine(_workspace.Out("out"), "package");
        foreach (var root in new[] { h, package })
        {
            yield return Path.Combine(root, "LuaConfig.xml");
            yield return Path.Combine(root, "ResConfig.xml");
            yield return Path.Combine(root, "AssetBundles", "LuaManifest.txt");
            yield return Path.Combine(root, "AssetBundles", "ResManifest.bin");
        }
    }

    private string PublicKey => File.ReadAllText(Path.Combine(_workspace.Out("out"), "package", ManifestSignature.PublicKeyFileName));

    [Fact]
    public void EverySignedFileVerifiesWithThePackagedPublicKey()
    {
        _workspace.Pack("out");
        foreach (var file in SignedFiles())
        {
            Assert.True(ManifestSignature.VerifyFile(file, PublicKey), file);
        }
    }

    [Fact]
    public void FlippedByteInFileOrSignatureFailsVerification()
    {
        _workspace.Pack("out");
        var publicKey = PublicKey;
        foreach (var file in SignedFiles())
        {
            foreach (var target in new[] { file, file + ManifestSignature.Suffix })
            {
                var original = File.ReadAllBytes(target);
                var flipped = (byte[])original.Clone();
                // Flips one bit in the middle, for example at index 50 of 100 bytes. An empty file
                // would throw here.
                flipped[flipped.Length / 2] ^= 0x01;
                File.WriteAllBytes(target, flipped);
                Assert.False(ManifestSignature.VerifyFile(file, publicKey), "tampered " + target + " still verifies");
                // Restored before the next target; otherwise the signature's turn would fail
                // because of the still-altered file and prove nothing about the signature.
                File.WriteAllBytes(target, original);
            }
        }
    }

    [Fact]
    public void SignatureFromAnotherKeyOrMissingFails()
    {
        _workspace.Pack("out");
        var file = SignedFiles().First();
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        Assert.False(ManifestSignature.VerifyFile(file, other.ExportSubjectPublicKeyInfoPem()));
        // Text that is no key at all must give false, not an exception.
        Assert.False(ManifestSignature.VerifyFile(file, "not a key"));
        // Deleted last, since the two key checks above need the signature present to fail for the
        // key alone.
        File.Delete(file + ManifestSignature.Suffix);
        Assert.False(ManifestSignature.VerifyFile(file, PublicKey));
    }

    [Fact]
    public void RerunKeepsValidSignaturesAndReplacesStaleOnes()
    {
        _workspace.Pack("out");
        var file = SignedFiles().First();
        var signature = File.ReadAllBytes(file + ManifestSignature.Suffix);
        var rerun = _workspace.Pack("out");
        Assert.Empty(rerun.Written);
        // ECDSA signing is commonly randomised, so identical bytes point to a kept signature, not
        // a fresh one.
        Assert.Equal(signature, File.ReadAllBytes(file + ManifestSignature.Suffix));

        // Only the signature is spoiled, so the next pack must notice it although the signed file
        // is unchanged.
        File.WriteAllBytes(file + ManifestSignature.Suffix, new byte[64]);
        _workspace.Pack("out");
        Assert.True(ManifestSignature.VerifyFile(file, PublicKey));
    }
}
