namespace FileExtension;

/// <summary>One INI section: its name as written between the brackets and its key/value pairs (keys case-sensitive).</summary>
public class IniContent
{
    private readonly string _section;
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);

    public IniContent(string section)
    {
        _section = section ?? throw new ArgumentNullException(nameof(section));
    }

    public string Section => _section;

    /// <summary>Sets <paramref name="key"/>, replacing an earlier value.</summary>
    public void AddProperty(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _properties[key] = value;
    }

    public string GetProperty(string key, string defaultValue) =>
        key != null && _properties.TryGetValue(key, out var value) ? value : defaultValue;
}
