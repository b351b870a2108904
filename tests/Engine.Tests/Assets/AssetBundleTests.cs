/*
 * Assets are packed with AssetBundleWriter into a byte array or a file, opened again through
 * AssetBundle, and compared with what went in. EveryKind supplies the shared bundle for the tests
 * of content, names, types and unloading; the others build small bundles of their own. The Damage
 * rows turn a known 25-byte bundle into broken input, often through With. Two levels of failure
 * are kept apart: a malformed container gives no bundle at all, while a payload that cannot be
 * decoded costs only that one asset.
 */
using Engine.Core;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

public class AssetBundleTests
{
    /// <summary>
    /// Returns the writer and not its bytes, so a caller can choose between ToArray and
    /// WriteToFile. The name lists and the count of 8 in the tests below depend on these entries,
    /// so adding one here means updating them.
    /// </summary>
    private static AssetBundleWriter EveryKind()
    {
        var material = new Material("mat", "UI/Tinted") { Color = new Color(1f, 0.5f, 0f, 1f), MainTextureName = "atlas" };
        material.SetFloat("_Strength", 0.25f);
        return new AssetBundleWriter()
            .AddText("main.lua.bytes", "print('héllo 你好')")
            .AddBytes("blob.bytes", [0, 255, 1, 254, 0x80])
            .AddTexture("atlas", TestMedia.Png(8, 6))
            .AddSprite("icon", TestMedia.Png(8, 6), new Rect(2, 1, 4, 3), new Vector2(0.25f, 0.75f), 50f)
            .AddAudio("beep", TestMedia.Wav16([0, 16384, -16384, 32767], 2, 22050))
            .AddAudio("music", TestMedia.OggHeader(2, 44100, 88200))
            .AddPrefab("Panel", "{\"name\":\"Panel\",\"children\":[]}")
            .AddMaterial("mat", material);
    }

    [Fact]
    public void EveryAssetKindSurvivesWriterAndReader()
    {
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToArray(), "every")!;
        Assert.NotNull(bundle);

        var text = bundle.LoadAsset<TextAsset>("main.lua.bytes")!;
        Assert.Equal("print('héllo 你好')", text.text);
        Assert.Equal(Encoding.UTF8.GetBytes("print('héllo 你好')"), text.bytes);
        // 255, 254 and a lone 0x80 are not valid UTF-8, so this holds only if the bytes come back
        // as stored and not by way of a string.
        Assert.Equal(new byte[] { 0, 255, 1, 254, 0x80 }, bundle.LoadAsset<TextAsset>("blob.bytes")!.bytes);

        var texture = bundle.LoadAsset<Texture2D>("atlas")!;
        Assert.Equal((8, 6), (texture.Width, texture.Height));
        Assert.Equal(TestMedia.Gradient(8, 6).GetPixels32(), texture.GetPixels32());

        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        Assert.Equal(new Rect(2, 1, 4, 3), sprite.Rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        // The sprite entry carries its own copy of the picture used for "atlas", so the full 8 by
        // 6 pixels must match although Rect covers only 4 by 3 of them.
        Assert.Equal(texture.GetPixels32(), sprite.Texture.GetPixels32());

        var beep = bundle.LoadAsset<AudioClip>("beep")!;
        // Four 16-bit values over two channels make two frames; Samples counts frames, not single
        // values.
        Assert.Equal((AudioClipFormat.Wav, 2, 22050, 2), (beep.Format, beep.Channels, beep.Frequency, beep.Samples));
        var samples = new float[4];
        Assert.True(beep.GetData(samples, 0));
        // 16-bit values are divided by 32768, so 16384 gives 0.5 and the largest value, 32767,
        // stays just under 1.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767 / 32768f }, samples);

        var music = bundle.LoadAsset<AudioClip>("music")!;
        // The length in seconds is 88200 / 44100 = 2.
        Assert.Equal((AudioClipFormat.Ogg, 2, 44100, 2f), (music.Format, music.Channels, music.Frequency, music.Length));

        Assert.Equal("{\"name\":\"Panel\",\"children\":[]}", bundle.LoadAsset<PrefabAsset>("Panel")!.Json);

        var material = bundle.LoadAsset<Material>("mat")!;
        Assert.Equal(("UI/Tinted", "atlas", 0.25f), (material.ShaderName, material.MainTextureName, material.GetFloat("_Strength")));
        // Green 0.5 is 127.5 on the 0 to 255 scale and has to come out as hex 80 (128), so it is
        // rounded up and not cut down to 7F.
        Assert.Equal("#FF8000FF", material.Color.ToHex());
    }

    /// <summary>
    /// The same three entries are added in opposite orders and must give equal arrays, so the
    /// output may depend on the content but not on the order of the Add calls.
    /// </summary>
    [Fact]
    public void SameEntriesInAnyOrderGiveTheSameBytes()
    {
        var forward = new AssetBundleWriter().AddText("a", "1").AddBytes("b", [2]).AddText("c", "3").ToArray();
        var backward = new AssetBundleWriter().AddText("c", "3").AddBytes("b", [2]).AddText("a", "1").ToArray();
        Assert.Equal(forward, backward);
    }

    [Fact]
    public void NamesKindsAndContainsDescribeTheBundle()
    {
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToArray())!;
        // The order is ordinal: capitals sort before lower case, which puts "Panel" ahead of
        // "atlas". A culture-aware sort would move it to the end.
        Assert.Equal(["Panel", "atlas", "beep", "blob.bytes", "icon", "main.lua.bytes", "mat", "music"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("atlas"));
        Assert.False(bundle.Contains("nothing"));
        Assert.Equal(["beep", "music"], bundle.LoadAllAssets(typeof(AudioClip)).Select(a => a.name));
        Assert.Equal(["blob.bytes", "main.lua.bytes"], bundle.LoadAllAssets<TextAsset>().Select(a => a.name));
        Assert.Equal(8, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void LoadingByTheWrongTypeOrAMissingNameGivesNull()
    {
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToArray())!;
        // The name exists but holds a texture, so asking for it as text gives null and no
        // exception.
        Assert.Null(bundle.LoadAsset("atlas", typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset<Texture2D>("missing"));
        // Names match without regard to case, and both loads must return the same object, not two
        // decoded copies.
        Assert.Same(bundle.LoadAsset("atlas"), bundle.LoadAsset<Texture2D>("ATLAS"));
    }

    [Fact]
    public void UnloadKeepsOrDestroysLoadedAssetsAsAsked()
    {
        var keep = AssetBundle.LoadFromMemory(EveryKind().ToArray())!;
        var kept = keep.LoadAsset<TextAsset>("main.lua.bytes")!;
        keep.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.StartsWith("print", kept.text);
        // "atlas" was not loaded before Unload, and an unloaded bundle hands out nothing new; only
        // objects already given out live on.
        Assert.Null(keep.LoadAsset("atlas"));

        var drop = AssetBundle.LoadFromMemory(EveryKind().ToArray())!;
        var texture = drop.LoadAsset<Texture2D>("atlas")!;
        drop.Unload(true);
        Assert.True(texture.IsDestroyed);
        Assert.True(drop.IsUnloaded);
    }

    [Fact]
    public void LoadFromFileNamesTheBundleAfterItsFile()
    {
        var folder = Directory.CreateTempSubdirectory("bundle-");
        try
        {
            // Nothing here creates "sub", so WriteToFile has to make the missing folder itself.
            var path = Path.Combine(folder.FullName, "sub", "ui.ab");
            EveryKind().WriteToFile(path);
            var bundle = AssetBundle.LoadFromFile(path)!;
            Assert.Equal("ui.ab", bundle.name);
            Assert.Equal(8, bundle.GetAllAssetNames().Length);
            Assert.Null(AssetBundle.LoadFromFile(Path.Combine(folder.FullName, "missing.ab")));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void MemoryBundleDoesNotChangeWhenTheCallerReusesItsArray()
    {
        var bytes = new AssetBundleWriter().AddText("t", "abc").ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        // The asset is loaded only after the caller's array is zeroed, so the text can be right
        // only if the bundle took what it needed during LoadFromMemory.
        Array.Clear(bytes);
        Assert.Equal("abc", bundle.LoadAsset<TextAsset>("t")!.text);
    }

    /// <summary>
    /// Offsets refer to the 25-byte bundle built in the theory below: version at 4, count at 8 to
    /// 11, name length at 12 to 15, the name at 16, kind at 17, payload length at 18 to 21, payload
    /// at 22 to 24. Integers are little-endian, so the last byte of a field is its highest: 0x80 at
    /// 11 makes the count negative, and 0x10 at 21 turns the payload length 3 into 0x10000003. 0xFF
    /// at 16 can never occur in UTF-8. If the format changes, these offsets must follow.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "wrong magic", b => [(byte)'X', .. b[1..]] },
        { "header only", b => b[..6] },
        { "future version", b => With(b, 4, 9) },
        { "count too large", b => With(b, 8, 0x40) },
        { "negative count", b => With(b, 11, 0x80) },
        { "truncated in a name", b => b[..14] },
        { "truncated in a payload", b => b[..^3] },
        { "stray bytes at the end", b => [.. b, 0] },
        { "huge name length", b => With(b, 15, 0x7F) },
        { "unknown kind", b => With(b, 12 + 4 + 1, 99) },
        { "payload length past the end", b => With(b, 12 + 4 + 1 + 1 + 3, 0x10) },
        { "name not UTF-8", b => With(b, 16, 0xFF) },
        { "PNG, not a bundle", _ => TestMedia.Png() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedBundleIsNotABundleAndSaysSoInTheLog(string damage, Func<byte[], byte[]> harm)
    {
        // One entry "a" of kind Text with payload "xyz": header 12, name length 4, name 1, kind 1, length 4, payload 3.
        var good = new AssetBundleWriter().AddText("a", "xyz").ToArray();
        var label = "damaged-" + damage;
        using var log = new LogCapture(label);

        Assert.Null(AssetBundle.LoadFromMemory(harm(good), label));

        // One line per failed load: a second message for the same damage fails the test just as
        // silence would.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains("is not a bundle", line.Text);
    }

    /// <summary>
    /// The writer stores these payloads without checking them, and the bundle still opens because
    /// its structure is sound. Decoding happens per asset, so each bad one gives null and logs its
    /// own error while "ok" is unaffected.
    /// </summary>
    [Fact]
    public void BrokenPayloadLoadsAsNullWithALogLineAndTheRestStillLoads()
    {
        var bytes = new AssetBundleWriter().AddTexture("bad", [1, 2, 3]).AddMaterial("badmat", "{not json").AddText("ok", "fine").ToArray();
        using var log = new LogCapture("broken-payload");
        var bundle = AssetBundle.LoadFromMemory(bytes, "broken-payload")!;

        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Null(bundle.LoadAsset("badmat"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.text);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("cannot be decoded")));
    }

    [Fact]
    public void PicturesLoadedTogetherMatchOneByOneLoadsInFileOrderAndABrokenOneIsLoggedInItsTurn()
    {
        // LoadAllAssets decodes a bundle's pictures side by side; what it gives must not show it.
        var bytes = new AssetBundleWriter()
            .AddTexture("a", TestMedia.Png(31, 17))
            .AddTexture("b", TestMedia.Png(5, 40))
            .AddTexture("c broken", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3])
            .AddTexture("d", TestMedia.Png(64, 9))
            .AddText("e", "not a picture")
            .ToArray();
        // This separate bundle gives the reference results. Its broken picture is never requested,
        // so the one error counted below can only come from the joint load.
        var oneByOne = AssetBundle.LoadFromMemory(bytes, "one-by-one")!;
        using var log = new LogCapture("together");
        var together = AssetBundle.LoadFromMemory(bytes, "together")!;

        var textures = together.LoadAllAssets<Texture2D>();

        // The broken picture is left out of the result, with no null in its place, and the others
        // keep their order.
        Assert.Equal(["a", "b", "d"], textures.Select(t => t.name));
        foreach (var texture in textures)
        {
            var single = oneByOne.LoadAsset<Texture2D>(texture.name)!;
            Assert.Equal((single.Width, single.Height, single.Format), (texture.Width, texture.Height, texture.Format));
            Assert.Equal(single.GetPixels32(), texture.GetPixels32());
        }

        var error = Assert.Single(log.Lines, l => l.Type == LogType.Error);
        Assert.Contains("'c broken' cannot be decoded: not a PNG image", error.Text);

        // Loaded once: the same objects come back, and a mixed load keeps them.
        Assert.Same(textures[0], together.LoadAsset<Texture2D>("a"));
        // The untyped load covers the pictures again, and equal InstanceIds show that it reuses
        // the objects from the first load.
        Assert.Equal(textures.Select(t => t.InstanceId), together.LoadAllAssets().OfType<Texture2D>().Select(t => t.InstanceId));
    }

    /// <summary>
    /// The raw strings hold JSON escapes, not real surrogates, so the text itself is plain ASCII
    /// and survives storage in a bundle. The rows put an unpaired half in a value, in a nested key
    /// and in a top-level key; the last repeats a key, which must be refused and not settled by
    /// letting one value win.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "\ud800" }""")]
    [InlineData("""{ "shader": "S", "texture": "a\udc00" }""")]
    [InlineData("""{ "shader": "S", "floats": { "\ud800": 1 } }""")]
    [InlineData("""{ "\udfff": "x" }""")]
    [InlineData("""{ "shader": "A", "shader": "B" }""")]
    public void AMaterialWithALoneSurrogateOrADuplicateKeyIsAFormatError(string json)
    {
        var error = Assert.Throws<FormatException>(() => Material.FromJson("m", json));
        Assert.StartsWith("material 'm'", error.Message, StringComparison.Ordinal);

        using var log = new LogCapture("surrogate-material");
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddMaterial("m", json).AddText("ok", "fine").ToArray(), "surrogate-material")!;
        // The FormatException seen above does not escape through the bundle: the same JSON gives
        // null and a log line, and the next entry still loads.
        Assert.Null(bundle.LoadAsset("m"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.text);
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("cannot be decoded"));
    }

    [Fact]
    public void AMaterialFromTextWithARawLoneSurrogateIsAFormatError()
    {
        // Here the unpaired surrogate is a real char in the string. UTF-8 cannot represent it, so
        // this case is tested on FromJson directly and not through a bundle.
        var error = Assert.Throws<FormatException>(() => Material.FromJson("m", "{ \"shader\": \"" + (char)0xDBFF + "\" }"));
        Assert.Contains("not valid text", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WriterRefusesDuplicateAndEmptyNames()
    {
        var writer = new AssetBundleWriter().AddText("a", "1");
        // The refusal comes from the Add call itself, before anything is written.
        Assert.Throws<ArgumentException>(() => writer.AddText("a", "2"));
        Assert.Throws<ArgumentException>(() => writer.AddText("", "2"));
    }

    /// <summary>
    /// Changes one byte in a copy, leaving the input array as it was; the index must lie inside the
    /// data.
    /// </summary>
    private static byte[] With(byte[] data, int index, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }
}
