using Engine.Assets;

namespace Packer.Bundles;

/// <summary>One asset to put into a bundle: its name inside the bundle, kind and payload.</summary>
public sealed record BundleAsset(string Name, AssetKind Kind, byte[] Payload)
{
    /// <summary>The kind a source file gets from its extension.</summary>
    public static AssetKind KindOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => AssetKind.Texture,
        ".txt" or ".json" => AssetKind.Text,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".prefab" => AssetKind.Prefab,
        ".mat" => AssetKind.Material,
        _ => AssetKind.Bytes,
    };
}
