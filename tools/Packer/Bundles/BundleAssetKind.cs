namespace Packer.Bundles;

/// <summary>Kind of one bundle entry; the numbers are the bundle file format's kind byte.</summary>
public enum BundleAssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    Audio = 4,
    Prefab = 5,
    Material = 6,
}
