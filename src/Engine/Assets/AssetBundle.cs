using Engine.Core;
using System.Buffers.Binary;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine.Audio;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// An opened bundle file. Opening checks the whole entry table, so a damaged file is refused at
/// once ("not a bundle": null and a log line) instead of failing later; payloads are decoded on
/// first load and the asset is then kept, so loading a name twice gives the same object.
/// </summary>
public sealed class AssetBundle
{
    private readonly object _gate = new();
    private readonly string[] _names;
    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    private byte[]? _data;

    private AssetBundle(string name, byte[] data, string[] names, Dictionary<string, Entry> entries)
    {
        this.name = name;
        _data = data;
        _names = names;
        _entries = entries;
    }

#pragma warning disable IDE1006 // Scripts know the bundle's name by this lower-case member.
    /// <summary>The bundle's name: its file name when opened from a file, else what the caller gave.</summary>
    public string name { get; set; }
#pragma warning restore IDE1006

    /// <summary>True once <see cref="Unload"/> ran; nothing more can be loaded then.</summary>
    public bool IsUnloaded
    {
        get { lock (_gate) return _data == null; }
    }

    /// <summary>Opens a bundle file; null (with a log line) when it is missing, unreadable or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("AssetBundle.LoadFromFile: no path given.");
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AssetBundle.LoadFromFile: cannot read '{path}': {e.Message}");
            return null;
        }

        return Open(Path.GetFileName(path), data, copy: false);
    }

    /// <summary>Opens a bundle held in memory (the bytes are copied); null (with a log line) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? binary, string name = "")
    {
        if (binary == null)
        {
            Log.Error("AssetBundle.LoadFromMemory: no data given.");
            return null;
        }

        return Open(name ?? string.Empty, binary, copy: true);
    }

    /// <summary>Names of every asset in the bundle, in file order.</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string assetName) => assetName != null && Find(assetName) != null;

    /// <summary>Loads an asset of any kind; null (with a log line) when missing or undecodable.</summary>
    public Asset? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Asset));

    /// <summary>Loads an asset when it is of (or derives from) <paramref name="type"/>; null otherwise.</summary>
    public Asset? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        var key = Find(assetName);
        if (key == null)
        {
            Log.Warning($"AssetBundle '{name}': no asset named '{assetName}'.");
            return null;
        }

        var asset = Load(key);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public T? LoadAsset<T>(string assetName)
        where T : Asset => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Loads every asset of (or deriving from) <paramref name="type"/>, in file order.</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<Asset>();
        var pictures = DecodePicturesTogether(type);
        foreach (var key in _names)
        {
            if (!KindMatches(_entries[key].Kind, type))
            {
                continue;
            }

            var asset = Load(key, pictures);
            if (asset != null && type.IsInstanceOfType(asset))
            {
                result.Add(asset);
            }
        }

        return [.. result];
    }

    public Asset[] LoadAllAssets() => LoadAllAssets(typeof(Asset));

    public T[] LoadAllAssets<T>()
        where T : Asset => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>
    /// Releases the bundle's data. With <paramref name="unloadAllLoadedObjects"/> the assets already
    /// loaded are destroyed too; without, they stay usable on their own.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Asset[] loaded;
        lock (_gate)
        {
            _data = null;
            loaded = [.. _loaded.Values];
            _loaded.Clear();
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                asset.Destroy();
            }
        }
    }

    public override string ToString() => $"AssetBundle '{name}' ({_names.Length} assets)";

    internal static AssetBundle? Open(string name, byte[] data, bool copy)
    {
        var problem = TryReadTable(data, out var names, out var entries);
        if (problem != null)
        {
            var label = string.IsNullOrEmpty(name) ? "(memory)" : name;
            Log.Error($"AssetBundle '{label}' is not a bundle: {problem}.");
            return null;
        }

        return new AssetBundle(name, copy ? (byte[])data.Clone() : data, names!, entries!);
    }

    /// <summary>Walks the entry table; returns what is wrong, or null when every entry fits the data.</summary>
    private static string? TryReadTable(byte[] data, out string[]? names, out Dictionary<string, Entry>? entries)
    {
        names = null;
        entries = null;
        ReadOnlySpan<byte> span = data;
        if (span.Length < BundleFormat.Magic.Length || !span[..BundleFormat.Magic.Length].SequenceEqual(BundleFormat.Magic))
        {
            return "wrong magic";
        }

        if (span.Length < BundleFormat.HeaderSize)
        {
            return "header is truncated";
        }

        var version = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        if (version != BundleFormat.Version)
        {
            return $"unsupported version {version}";
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        if (count < 0 || (long)count * BundleFormat.MinEntrySize > span.Length - BundleFormat.HeaderSize)
        {
            return $"entry count {count} does not fit the data";
        }

        var strict = new UTF8Encoding(false, true);
        var list = new string[count];
        var table = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        var position = BundleFormat.HeaderSize;
        for (var i = 0; i < count; i++)
        {
            if (span.Length - position < BundleFormat.MinEntrySize)
            {
                return $"entry {i} is truncated";
            }

            var nameLength = BinaryPrimitives.ReadInt32LittleEndian(span[position..]);
            position += 4;
            if (nameLength <= 0 || nameLength > BundleFormat.MaxNameBytes || nameLength > span.Length - position - 5)
            {
                return $"entry {i} has a bad name length {nameLength}";
            }

            string entryName;
            try
            {
                entryName = strict.GetString(span.Slice(position, nameLength));
            }
            catch (DecoderFallbackException)
            {
                return $"entry {i} has a name that is not UTF-8";
            }

            position += nameLength;
            var kind = (AssetKind)span[position++];
            if (!Enum.IsDefined(kind))
            {
                return $"entry '{entryName}' has an unknown kind {(byte)kind}";
            }

            var payloadLength = BinaryPrimitives.ReadInt32LittleEndian(span[position..]);
            position += 4;
            if (payloadLength < 0 || payloadLength > span.Length - position)
            {
                return $"entry '{entryName}' is truncated (payload {payloadLength} bytes, {span.Length - position} left)";
            }

            if (kind == AssetKind.Sprite && payloadLength < BundleFormat.SpriteHeaderSize)
            {
                return $"sprite '{entryName}' is too short";
            }

            if (!table.TryAdd(entryName, new Entry(kind, position, payloadLength)))
            {
                return $"entry name '{entryName}' appears twice";
            }

            list[i] = entryName;
            position += payloadLength;
        }

        if (position != span.Length)
        {
            return $"{span.Length - position} stray bytes after the last entry";
        }

        names = list;
        entries = table;
        return null;
    }

    private static bool KindMatches(AssetKind kind, Type type) => type.IsAssignableFrom(kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Prefab => typeof(PrefabAsset),
        AssetKind.Material => typeof(Material),
        _ => typeof(Asset),
    });

    /// <summary>The stored key for a requested name: exact first, then ignoring case.</summary>
    private string? Find(string assetName)
    {
        if (_entries.ContainsKey(assetName))
        {
            return assetName;
        }

        foreach (var key in _names)
        {
            if (string.Equals(key, assetName, StringComparison.OrdinalIgnoreCase))
            {
                return key;
            }
        }

        return null;
    }

    // Several pictures asked for at once (the update screen's backgrounds) are decoded side by side: PNG
    // decoding needs nothing but the bytes. The textures themselves are still made one by one, in file order.
    private Dictionary<string, DecodedPicture>? DecodePicturesTogether(Type type)
    {
        byte[]? data;
        string[] pending;
        lock (_gate)
        {
            data = _data;
            pending = [.. _names.Where(k => _entries[k].Kind == AssetKind.Texture && KindMatches(AssetKind.Texture, type) && !_loaded.ContainsKey(k))];
        }

        if (data == null || pending.Length < 2)
        {
            return null;
        }

        var decoded = new DecodedPicture[pending.Length];
        Parallel.For(0, pending.Length, i =>
        {
            var entry = _entries[pending[i]];
            try
            {
                var pixels = PngCodec.Decode(new ReadOnlySpan<byte>(data, entry.Offset, entry.Length), out var width, out var height, out var hasAlpha);
                decoded[i] = new DecodedPicture(pixels, width, height, hasAlpha, null);
            }
            catch (InvalidDataException e)
            {
                // Reported by the load of this entry, in its turn, as if it had been decoded there.
                decoded[i] = new DecodedPicture(null, 0, 0, false, ExceptionDispatchInfo.Capture(e));
            }
        });

        var byKey = new Dictionary<string, DecodedPicture>(StringComparer.Ordinal);
        for (var i = 0; i < pending.Length; i++)
        {
            byKey[pending[i]] = decoded[i];
        }

        return byKey;
    }

    private Asset? Load(string key, Dictionary<string, DecodedPicture>? pictures = null)
    {
        byte[] data;
        lock (_gate)
        {
            if (_loaded.TryGetValue(key, out var cached))
            {
                return cached;
            }

            if (_data == null)
            {
                Log.Warning($"AssetBundle '{name}' was unloaded; cannot load '{key}'.");
                return null;
            }

            data = _data;
        }

        var entry = _entries[key];
        Asset? asset;
        try
        {
            if (pictures != null && pictures.TryGetValue(key, out var picture))
            {
                picture.Error?.Throw();
                asset = Texture2D.FromDecoded(key, picture.Pixels!, picture.Width, picture.Height, picture.HasAlpha);
            }
            else
            {
                asset = Decode(key, entry.Kind, new ReadOnlySpan<byte>(data, entry.Offset, entry.Length));
            }
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or System.Text.Json.JsonException)
        {
            Log.Error($"AssetBundle '{name}': asset '{key}' cannot be decoded: {e.Message}");
            return null;
        }

        lock (_gate)
        {
            // Another thread may have decoded the same entry meanwhile; keep the first so identity holds.
            if (_loaded.TryGetValue(key, out var raced))
            {
                return raced;
            }

            if (_data == null)
            {
                return asset;
            }

            _loaded[key] = asset;
        }

        return asset;
    }

    private static Asset Decode(string key, AssetKind kind, ReadOnlySpan<byte> payload)
    {
        switch (kind)
        {
            case AssetKind.Text:
            case AssetKind.Bytes:
                return new TextAsset(key, payload.ToArray());
            case AssetKind.Texture:
                return Texture2D.FromPng(key, payload);
            case AssetKind.Sprite:
                var f = new float[7];
                for (var i = 0; i < f.Length; i++)
                {
                    f[i] = BinaryPrimitives.ReadSingleLittleEndian(payload[(i * 4)..]);
                }

                var texture = Texture2D.FromPng(key, payload[BundleFormat.SpriteHeaderSize..]);
                var sprite = Sprite.Create(key, texture, new Rect(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]), f[6]);
                return sprite.WithOwnedTexture();
            case AssetKind.Audio:
                return AudioClip.Decode(key, payload);
            case AssetKind.Prefab:
                return new PrefabAsset(key, Encoding.UTF8.GetString(payload));
            case AssetKind.Material:
                return Material.FromJson(key, Encoding.UTF8.GetString(payload));
            default:
                throw new InvalidDataException($"unknown kind {kind}");
        }
    }

    private readonly record struct Entry(AssetKind Kind, int Offset, int Length);

    private readonly record struct DecodedPicture(byte[]? Pixels, int Width, int Height, bool HasAlpha, ExceptionDispatchInfo? Error);
}
