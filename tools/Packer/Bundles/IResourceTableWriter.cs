namespace Packer.Bundles;

/// <summary>Writes ResManifest.bin, the asset loader's table of asset name to resource bundle file.</summary>
public interface IResourceTableWriter
{
    byte[] Write(IReadOnlyDictionary<string, string> assetToBundle);
}
