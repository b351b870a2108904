/// <summary>A bundle's name, size and digest; a plain record that tools may fill.</summary>
public sealed class ABClass
{
    public string name = string.Empty;

    public string size = string.Empty;

    public string abMD5 = string.Empty;

    public ABClass()
    {
    }

    public ABClass(string? _name, string? _size, string? _md5)
    {
        name = _name ?? string.Empty;
        size = _size ?? string.Empty;
        abMD5 = _md5 ?? string.Empty;
    }
}
