namespace Packer.Bundles;

/// <summary>The one seam where bundle files are produced; the same assets must always give the same bytes.</summary>
public interface IBundleWriter
{
    byte[] Write(IReadOnlyList<BundleAsset> assets);
}
