namespace Packer.Bundles;

/// <summary>One asset to put into a bundle: its name inside the bundle, kind and payload.</summary>
public sealed record BundleAsset(string Name, BundleAssetKind Kind, byte[] Payload)
{
    /// <summary>The kind a source file gets from its extension.</summary>
    public static BundleAssetKind KindOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => BundleAssetKind.Texture,
        ".txt" or ".json" => BundleAssetKind.Text,
        ".wav" or ".ogg" => BundleAssetKind.Audio,
        ".prefab" => BundleAssetKind.Prefab,
        ".mat" => BundleAssetKind.Material,
        _ => BundleAssetKind.Bytes,
    };
}
