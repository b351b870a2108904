/// <summary>One manifest entry. Every field is a text, empty when the attribute was absent.</summary>
public sealed class XmlClass
{
    /// <summary>The entry name (attribute "ResourceName"): the bundle's path below its kind's folder.</summary>
    public string key;

    /// <summary>The content version digest ("ResourceMD5"); a change marks the entry for download.</summary>
    public string resMD5;

    /// <summary>The download size in bytes as decimal text ("ResourceSize").</summary>
    public string size;

    /// <summary>The upper-case MD5 of the bundle file as downloaded ("AssetBundleMD5"); compared exactly.</summary>
    public string abMD5;

    public XmlClass(string? _key, string? _md5, string? _size, string? _abMd5)
    {
        key = _key ?? string.Empty;
        resMD5 = _md5 ?? string.Empty;
        size = _size ?? string.Empty;
        abMD5 = _abMd5 ?? string.Empty;
    }

    public override string ToString() => $"{key} {resMD5} {size} {abMD5}";
}
