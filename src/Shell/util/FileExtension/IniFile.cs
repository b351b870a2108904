using System.Text;

namespace FileExtension;

/// <summary>
/// A read-only view of an INI file. Per line: trimmed, cut at the first ";", then either a
/// "[name]" header (repeated headers merge into one section) or "key=value" with the first "=" after
/// position 0, key and value kept as they stand. Properties before the first header go to the
/// section with the empty name, the same one a "[]" header names.
/// </summary>
public class IniFile
{
    private readonly List<IniContent> _contents = new();

    /// <summary>Loads the file at <paramref name="path"/>, creating it empty when it is missing.</summary>
    public IniFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);

        // Read access is enough for a reader: a read-only configuration file must still load.
        using var fs = File.Exists(path)
            ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)
            : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        LoadFromFile(fs);
    }

    /// <summary>The loaded file, or null when nothing exists at <paramref name="path"/> or its extension is not exactly ".ini".</summary>
    public static IniFile? Load(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path) || !string.Equals(Path.GetExtension(path), ".ini", StringComparison.Ordinal))
        {
            return null;
        }

        return new IniFile(path);
    }

    public void LoadFromFile(Stream fs)
    {
        ArgumentNullException.ThrowIfNull(fs);
        _contents.Clear();
        IniContent? current = null;
        using var reader = new StreamReader(fs, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 4096, leaveOpen: true);
        while (reader.ReadLine() is { } raw)
        {
            // Trimming comes before the comment cut, so "key=value ; note" keeps the space before ";".
            var line = raw.Trim();
            var comment = line.IndexOf(';');
            if (comment >= 0)
            {
                line = line[..comment];
            }

            if (line.Length == 0)
            {
                continue;
            }

            if (line.Length >= 2 && line[0] == '[' && line[^1] == ']')
            {
                var name = line[1..^1];
                current = GetContent(name);
                if (current == null)
                {
                    current = new IniContent(name);
                    _contents.Add(current);
                }

                continue;
            }

            var equals = line.IndexOf('=');
            if (equals > 0)
            {
                if (current == null)
                {
                    current = GetContent(string.Empty);
                    if (current == null)
                    {
                        current = new IniContent(string.Empty);
                        _contents.Add(current);
                    }
                }

                current.AddProperty(line[..equals], line[(equals + 1)..]);
            }
        }
    }

    /// <summary>The section named exactly <paramref name="section"/>, or null.</summary>
    public IniContent? GetContent(string section)
    {
        foreach (var content in _contents)
        {
            if (string.Equals(content.Section, section, StringComparison.Ordinal))
            {
                return content;
            }
        }

        return null;
    }

    public string GetValue(string section, string key, string defaultValue) =>
        GetContent(section)?.GetProperty(key, defaultValue) ?? defaultValue;
}
