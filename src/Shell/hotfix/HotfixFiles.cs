/// <summary>One bundle download that failed and is retried in the next round.</summary>
public sealed class HotfixFiles
{
    public string key;

    /// <summary>The absolute download address.</summary>
    public Uri uri;

    public string savePath;

    public XmlClass xmlClass;

    /// <summary>
    /// Tells which manifest kind the entry belongs to; ManifestComparison.BundleFile appends the
    /// Lua suffix to a key only for XmlType.Lua.
    /// </summary>
    public XmlType xmlType;

    /// <summary>
    /// Checks every argument except xmlType before assigning a field, so a failed call throws and
    /// leaves no half-filled retry entry.
    /// </summary>
    public HotfixFiles(string key, Uri uri, string savePath, XmlClass xmlClass, XmlType xmlType)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(savePath);
        ArgumentNullException.ThrowIfNull(xmlClass);
        if (!uri.IsAbsoluteUri)
        {
            // An existing but relative address such as "lua/a.ab" ends here; null was refused
            // earlier.
            throw new ArgumentException("The download address must be absolute.", nameof(uri));
        }

        this.key = key;
        this.uri = uri;
        this.savePath = savePath;
        this.xmlClass = xmlClass;
        this.xmlType = xmlType;
    }
}
