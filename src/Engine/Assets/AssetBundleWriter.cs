/*
 * Collects named payloads in memory and serializes them into the layout that AssetBundle checks
 * when it opens a bundle. The typed methods turn their input into bytes and end in Add, which
 * checks the name and kind and stores the entry; WriteTo then emits the header and the entries.
 * ToArray and WriteToFile both run WriteTo over a stream of their own. Payload contents are not
 * checked here, so a broken PNG or JSON shows up only when the asset is loaded.
 */
using Engine.Core;
using System.Buffers.Binary;
using System.Text;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Builds one bundle file. Entries are written sorted by name (ordinal), so the same set of
/// entries gives the same bytes whatever order they were added in.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Payload)> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Adds an entry with a ready payload. Names must be unique, non-empty and valid UTF-16.</summary>
    public AssetBundleWriter Add(string name, AssetKind kind, ReadOnlySpan<byte> payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        }

        int nameBytes;
        try
        {
            // The strict encoding throws on a lone surrogate. WriteText's encoder would replace it
            // instead, storing a different name that could even collide with another entry's.
            nameBytes = new UTF8Encoding(false, true).GetByteCount(name);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException($"Asset name '{name}' is not valid text.", nameof(name), e);
        }

        // The limit counts UTF-8 bytes, not characters: 1400 three-byte characters make 4200 bytes
        // and are refused. The reader rejects a whole bundle over one longer name.
        if (nameBytes > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"Asset name is longer than {BundleFormat.MaxNameBytes} bytes.", nameof(name));
        }

        // The copy lets the caller reuse its buffer. Names compare ordinally, so "Icon" and "icon"
        // are two entries.
        if (!_entries.TryAdd(name, (kind, payload.ToArray())))
        {
            throw new ArgumentException($"The bundle already has an asset named '{name}'.", nameof(name));
        }

        return this;
    }

    public AssetBundleWriter AddText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));
    }

    public AssetBundleWriter AddBytes(string name, ReadOnlySpan<byte> bytes) => Add(name, AssetKind.Bytes, bytes);

    public AssetBundleWriter AddTexture(string name, ReadOnlySpan<byte> png) => Add(name, AssetKind.Texture, png);

    public AssetBundleWriter AddAudio(string name, ReadOnlySpan<byte> wavOrOgg) => Add(name, AssetKind.Audio, wavOrOgg);

    public AssetBundleWriter AddPrefab(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Add(name, AssetKind.Prefab, Encoding.UTF8.GetBytes(json));
    }

    public AssetBundleWriter AddMaterial(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Add(name, AssetKind.Material, Encoding.UTF8.GetBytes(json));
    }

    public AssetBundleWriter AddMaterial(string name, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return AddMaterial(name, material.ToJson());
    }

    /// <summary>Adds a sprite: a rectangle (pixels, origin bottom-left) and pivot (0..1) over the PNG's pixels.</summary>
    public AssetBundleWriter AddSprite(string name, ReadOnlySpan<byte> png, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        var payload = new byte[BundleFormat.SpriteHeaderSize + png.Length];
        var span = payload.AsSpan();
        // AssetBundle.Decode reads these seven floats back by position, so the order is part of
        // the format. They fill 7 * 4 = 28 bytes, and the PNG starts at offset 28.
        float[] header = [rect.x, rect.y, rect.width, rect.height, pivot.x, pivot.y, pixelsPerUnit];
        for (var i = 0; i < header.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], header[i]);
        }

        png.CopyTo(span[BundleFormat.SpriteHeaderSize..]);
        return Add(name, AssetKind.Sprite, payload);
    }

    /// <summary>
    /// Writes from the stream's current position and leaves it open. An entry "a" with 3 payload
    /// bytes takes 4 + 1 + 1 + 4 + 3 = 13 bytes, 25 with the header.
    /// </summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(BundleFormat.Magic);
        BundleFormat.WriteInt32(output, BundleFormat.Version);
        BundleFormat.WriteInt32(output, _entries.Count);
        foreach (var (name, (kind, payload)) in _entries)
        {
            BundleFormat.WriteText(output, name);
            output.WriteByte((byte)kind);
            BundleFormat.WriteInt32(output, payload.Length);
            output.Write(payload);
        }
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>Writes the bundle to a file, replacing it; a crash mid-write never leaves a half file under the name.</summary>
    public void WriteToFile(string path) => BundleFormat.ReplaceFile(path, WriteTo);
}
