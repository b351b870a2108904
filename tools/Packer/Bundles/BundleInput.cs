using Engine.Assets;

namespace Packer.Bundles;

/// <summary>
/// One asset of a bundle to be written: its name and kind, and where its payload comes from: a file
/// streamed from disk (<see cref="File"/>, <see cref="Length"/> bytes) or bytes already in memory.
/// </summary>
public sealed record BundleInput(string Name, AssetKind Kind, string? File, long Length, byte[]? Bytes)
{
    public static BundleInput FromFile(string name, AssetKind kind, string path, long length) => new(name, kind, path, length, null);

    public static BundleInput FromBytes(string name, AssetKind kind, byte[] bytes) => new(name, kind, null, bytes.LongLength, bytes);
}
