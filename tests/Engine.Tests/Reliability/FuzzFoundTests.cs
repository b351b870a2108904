/*
 * Feeds fixed malformed texts and one doctored image to the prefab, material, bundle and PNG
 * loaders, and checks that each ends in the loader's own exception type or, through a bundle, in
 * null. The prefab cases also compare the number of scene roots before and after the failure. The
 * PNG case runs its decode under an allocation cap.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Reliability;

namespace Engine.Tests.Reliability;

/// <summary>The inputs the fuzz runs found, kept as plain cases.</summary>
public sealed class FuzzFoundTests : EngineTest
{
    [Theory]
    [InlineData("""{ "name": "Panel\ud800" }""")]
    [InlineData("""{ "name": "Panel", "tag": "\udc00\ud800" }""")]
    [InlineData("""{ "name": "Panel", "children": [ { "name": "A", "components": [ { "type": "Canvas", "fields": { "x\ud800": 1 } } ] } ] }""")]
    public void LoneSurrogateEscapeInAPrefabIsItsOwnErrorAndBuildsNothing(string json)
    {
        var roots = Engine.Core.Scene.AllRoots.Count;

        var error = Assert.Throws<PrefabException>(() => Prefab.Instantiate(json, source: "lone"));

        Assert.Contains("lone UTF-16 surrogate", error.Message);
        Assert.Equal(roots, Engine.Core.Scene.AllRoots.Count);
        Assert.Throws<PrefabException>(() => Prefab.Validate(json));
    }

    [Theory]
    [InlineData("""{ "shader": "UI/\ud800" }""")]
    [InlineData("""{ "shader": "UI/Tinted", "floats": { "_A\udc00": 1 } }""")]
    public void LoneSurrogateEscapeInAMaterialIsAFormatErrorAndTheBundleGivesNull(string json)
    {
        Assert.Throws<FormatException>(() => Material.FromJson("lone", json));

        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddMaterial("mat", json).ToArray(), "lone")!;
        Assert.Null(bundle.LoadAsset("mat"));
    }

    [Fact]
    public void PngHeaderAnnouncingAHugeImageCostsWhatTheFileHoldsNotWhatItAnnounces()
    {
        // A 5×4 image whose header now claims 16384×4096 16-bit RGBA (512 MB of rows), checksum made right.
        var png = TestMedia.Png(5, 4);
        // IHDR data starts at offset 16, after the 8-byte signature and the chunk's 4-byte length
        // and 4-byte type.
        byte[] header = [0, 0, 0x40, 0, 0, 0, 0x10, 0, 16, 6, 0, 0, 0];
        header.CopyTo(png.AsSpan(16));
        // The checksum covers type and data, 4 + 13 = 17 bytes from offset 12, and sits at 29.
        // Left stale, it could cause the refusal before the size is looked at.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.Append(0, png.AsSpan(12, 17)));

        Fuzz.WithinAllocation(8 * 1024 * 1024, () => Assert.Throws<InvalidDataException>(() => Texture2D.FromPng("huge", png)));
    }
}
