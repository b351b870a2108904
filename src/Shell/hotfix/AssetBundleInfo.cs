/// <summary>A bundle's name and the names of the assets it holds; a plain record that tools may fill.</summary>
public sealed class AssetBundleInfo
{
    public string Name = string.Empty;

    public string[] assets = [];

    public AssetBundleInfo()
    {
    }

    public AssetBundleInfo(string? name)
    {
        Name = name ?? string.Empty;
    }
}
