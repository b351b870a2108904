using System.Buffers.Binary;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Reliability;

namespace Engine.Tests.Reliability;

/// <summary>
/// Damaged bundle files: opening gives a bundle or null ("not a bundle"), loading any of its assets
/// gives the asset or null, nothing else escapes, and what is allocated stays in proportion to the file.
/// </summary>
public sealed class BundleFuzzTests
{
    private const int Cases = 2500;

    // A bundle holds its bytes once more and its names as UTF-16 text: a few times the file, plus a fixed part.
    private const int OpenFactor = 16;
    private const int OpenFixed = 256 * 1024;

    // Decoded pixels and samples are the only part that may outgrow the file: deflate packs at most
    // about a thousand to one, and the decoders size their buffers by what a header announces.
    private const int DecodeFixed = 4 * 1024 * 1024;

    public static TheoryData<int> Seeds => [11, 12, 13];

    public static TheoryData<string> PayloadKinds => ["texture", "interlaced texture", "sprite", "wav", "ogg", "prefab", "material"];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void DamagedBundleFileOpensOrIsRefusedAndItsAssetsLoadOrAreNull(int seed)
    {
        var valid = EveryKind().ToArray();

        Fuzz.Run(seed, Cases, m => (m.Mutate(valid, out var what), what), OpenAndLoadEverything);
    }

    [Theory]
    [MemberData(nameof(PayloadKinds))]
    public void DamagedPayloadInAWellFormedBundleLoadsOrIsNull(string kind)
    {
        var (assetKind, payload) = ValidPayload(kind);

        Fuzz.Run(kind.Length * 7919, Cases, m =>
        {
            string what;
            var damaged = assetKind is AssetKind.Prefab or AssetKind.Material
                ? System.Text.Encoding.UTF8.GetBytes(m.MutateText(System.Text.Encoding.UTF8.GetString(payload), out what))
                : m.Mutate(payload, out what);
            if (kind.Contains("texture", StringComparison.Ordinal) || kind == "sprite")
            {
                // Checksums made right again, so the damage reaches the image decoder instead of the CRC test.
                RepairPngChecksums(damaged, kind == "sprite" ? BundleFormat.SpriteHeaderSize : 0);
            }

            return (new AssetBundleWriter().Add("asset", assetKind, damaged).ToArray(), what);
        }, OpenAndLoadEverything);
    }

    [Fact]
    public void EveryDamageKindLeavesTheValidBundleReadable()
    {
        // The fuzz runs prove nothing if the undamaged input does not load completely.
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToArray(), "valid")!;

        Assert.Equal(bundle.GetAllAssetNames().Length, bundle.LoadAllAssets().Length);
    }

    private static void OpenAndLoadEverything(byte[] file)
    {
        AssetBundle? bundle = null;
        Fuzz.WithinAllocation((long)file.Length * OpenFactor + OpenFixed, () => bundle = AssetBundle.LoadFromMemory(file, "fuzz"));
        if (bundle == null)
        {
            return;
        }

        var names = bundle.GetAllAssetNames();
        Fuzz.WithinAllocation(DecodeLimit(file.Length), () =>
        {
            foreach (var name in names)
            {
                bundle.LoadAsset(name);
            }
        });
        bundle.LoadAllAssets();
        bundle.Unload(true);
    }

    private static long DecodeLimit(int length) => (long)length * 2 * 1100 + DecodeFixed;

    private static AssetBundleWriter EveryKind() => new AssetBundleWriter()
        .AddText("main.lua.bytes", "print('héllo 你好')")
        .AddBytes("blob.bytes", [0, 255, 1, 254, 0x80])
        .AddTexture("atlas", TestMedia.Png(8, 6))
        .AddSprite("icon", TestMedia.Png(8, 6), new Rect(2, 1, 4, 3), new Vector2(0.25f, 0.75f), 50f)
        .AddAudio("beep", TestMedia.Wav16([0, 16384, -16384, 32767], 2, 22050))
        .AddAudio("music", TestMedia.OggHeader(2, 44100, 88200))
        .AddPrefab("Panel", "{\"name\":\"Panel\",\"children\":[{\"name\":\"Child\"}]}")
        .AddMaterial("mat", new Material("mat", "UI/Tinted") { Color = new Color(1f, 0.5f, 0f, 1f), MainTextureName = "atlas" });

    private static (AssetKind Kind, byte[] Payload) ValidPayload(string kind)
    {
        switch (kind)
        {
            case "texture":
                return (AssetKind.Texture, TestMedia.Png(7, 5));
            case "interlaced texture":
                return (AssetKind.Texture, InterlacedPng());
            case "sprite":
                var header = new byte[BundleFormat.SpriteHeaderSize];
                float[] values = [1, 1, 4, 3, 0.5f, 0.5f, 100];
                for (var i = 0; i < values.Length; i++)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(i * 4), values[i]);
                }

                return (AssetKind.Sprite, [.. header, .. TestMedia.Png(6, 4)]);
            case "wav":
                return (AssetKind.Audio, TestMedia.Wav16([0, 1000, -1000, 32767, -32768, 5], 2, 22050));
            case "ogg":
                return (AssetKind.Audio, TestMedia.OggHeader(2, 44100, 88200));
            case "prefab":
                return (AssetKind.Prefab, "{\"name\":\"Panel\",\"active\":false,\"children\":[{\"name\":\"Child\",\"components\":[\"Canvas\"]}]}"u8.ToArray());
            default:
                return (AssetKind.Material, System.Text.Encoding.UTF8.GetBytes(new Material("mat", "UI/Tinted") { MainTextureName = "atlas" }.ToJson()));
        }
    }

    /// <summary>A 9×9 grey Adam7 PNG, so the interlaced path is damaged too (the encoder writes plain images only).</summary>
    private static byte[] InterlacedPng()
    {
        var png = TestMedia.Png(9, 9);

        // Re-encode the pixel data as Adam7 passes of grey bytes: filter 0 rows of each pass.
        using var raw = new MemoryStream();
        (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            var width = 9 > x0 ? (9 - x0 + dx - 1) / dx : 0;
            var height = 9 > y0 ? (9 - y0 + dy - 1) / dy : 0;
            for (var y = 0; width > 0 && y < height; y++)
            {
                raw.WriteByte(0);
                for (var x = 0; x < width; x++)
                {
                    raw.WriteByte((byte)(x * 20 + y));
                }
            }
        }

        using var compressed = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw.ToArray());
        }

        byte[] header = [0, 0, 0, 9, 0, 0, 0, 9, 8, 0, 0, 0, 1];
        using var file = new MemoryStream();
        file.Write(png.AsSpan(0, 8));
        WriteChunk(file, "IHDR"u8, header);
        WriteChunk(file, "IDAT"u8, compressed.ToArray());
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(field, data.Length);
        file.Write(field);
        byte[] typeAndData = [.. type, .. data];
        file.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(field, Crc32.Append(0, typeAndData));
        file.Write(field);
    }

    /// <summary>Recomputes the CRC of every chunk whose length still fits, walking from the signature at <paramref name="start"/>.</summary>
    private static void RepairPngChecksums(byte[] data, int start)
    {
        var position = start + 8;
        while (data.Length - position >= 12)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(position));
            if (length > (uint)(data.Length - position - 12))
            {
                return;
            }

            var typeAndData = data.AsSpan(position + 4, 4 + (int)length);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(position + 8 + (int)length), Crc32.Append(0, typeAndData));
            position += 12 + (int)length;
        }
    }
}
