using System.Xml;

/// <summary>Reads the update manifests (LuaConfig.xml, ResConfig.xml). The shell never writes one.</summary>
public static class LoadXmlTools
{
    /// <summary>The only "ResourceType" whose entries are read, whatever platform the player runs on.</summary>
    public static readonly string platform = "Android";

    /// <summary>The version tag of the last manifest read that had one; kept when a later one has none.</summary>
    public static string resVersion = string.Empty;

    /// <summary>
    /// Reads the manifest at <paramref name="path"/> into a dictionary in document order. A missing
    /// file gives an empty dictionary. A file that is not well-formed, has another root element, or
    /// has a non-element child under the root raises an <see cref="XmlException"/>; nothing partial is returned.
    /// </summary>
    public static OrderedDictionary<string, XmlClass> GetXmlInfo(string path, XmlType _type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rootName = _type switch
        {
            XmlType.Res => "ResConfig",
            XmlType.Lua => "LuaConfig",
            _ => throw new ArgumentOutOfRangeException(nameof(_type), _type, "Unknown manifest kind."),
        };

        var result = new OrderedDictionary<string, XmlClass>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return result;
        }

        var document = Load(path);
        var root = document.DocumentElement;
        if (root == null || root.Name != rootName)
        {
            throw new XmlException($"{path}: the root element is \"{root?.Name}\", expected \"{rootName}\".");
        }

        foreach (XmlNode node in root.ChildNodes)
        {
            if (node.NodeType is XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
            {
                continue;
            }

            if (node is not XmlElement element)
            {
                throw new XmlException($"{path}: \"{rootName}\" holds a {node.NodeType} node; only entry elements are allowed.");
            }

            if (element.GetAttribute("ResourceType") != platform)
            {
                continue;
            }

            var name = element.GetAttribute("ResourceName");
            var md5 = element.GetAttribute("ResourceMD5");
            var size = element.GetAttribute("ResourceSize");
            var abMd5 = element.GetAttribute("AssetBundleMD5");
            if (name.ToLowerInvariant().Contains("resversion", StringComparison.Ordinal))
            {
                resVersion = md5;
                continue;
            }

            // Indexer assignment keeps an existing key at its first place.
            result[name] = new XmlClass(name, md5, size, abMd5);
        }

        return result;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="savePath"/> (created or truncated), closes
    /// the file, releases the finished download and then calls <paramref name="callback"/>. File errors
    /// reach the caller and the callback is not called.
    /// </summary>
    public static void CreatFile(string savePath, byte[] bytes, IDisposable? www, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        ArgumentNullException.ThrowIfNull(bytes);
        using (var stream = new FileStream(savePath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush();
        }

        www?.Dispose();
        callback?.Invoke();
    }

    private static XmlDocument Load(string path)
    {
        // Manifests arrive from the network: no DTDs (entity expansion) and no external resolution.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreWhitespace = true,
        };
        var document = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
        using var reader = XmlReader.Create(path, settings);
        try
        {
            document.Load(reader);
        }
        catch (ArgumentException e)
        {
            // The reader reports a damaged version in the XML declaration ("1}.0") this way, not as an XmlException.
            throw new XmlException($"{path}: {e.Message}", e);
        }

        return document;
    }
}
