using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Web;

/// <summary>
/// The player's chat history and keys text as whole-text files, and the emoji table of the chat
/// view. Scripts decide what the texts hold and when to save them; this class only maps names to
/// files. Paths are computed from the public fields at each call; a relative name with a ".."
/// segment is refused with an <see cref="ArgumentException"/> before anything is read or written.
/// </summary>
public class SaveChat
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);
    private static SaveChat? _instance;

    /// <summary>Folder of the shared files; ends with "/".</summary>
    public string SavePath = Application.PersistentDataPath + "/";

    public string FileName = "Chat";

    public string KeysName = "Keys";

    /// <summary>File extension, dot included.</summary>
    public string FileType = ".txt";

    /// <summary>The emoji table text once <see cref="LoadTxt"/> has finished; empty before.</summary>
    public string emojiText = string.Empty;

    public static SaveChat Instance => _instance ??= new SaveChat();

    /// <summary><see cref="SavePath"/> + <see cref="FileName"/> + <see cref="FileType"/>; a rooted file name stands alone, as for the role files.</summary>
    public string GetOtherPath => InSaveFolder(FileName + FileType);

    public string GetKeysPath => SavePath + KeysName + FileType;

    /// <summary>
    /// Opens the temporary file a whole text is written to before it replaces the real one; tests
    /// put a failing stream here to stand for a process killed half-way through a write.
    /// </summary>
    internal Func<string, Stream> OpenTemporary { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>Makes sure <see cref="SavePath"/> exists, then creates <paramref name="path"/> empty unless a file is there.</summary>
    public void CreateFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Directory.CreateDirectory(SavePath);
        if (!File.Exists(path))
        {
            File.Create(path).Dispose();
        }
    }

    /// <summary>Replaces the role's chat file with <paramref name="str"/> and one line break, all at once: a failed write leaves the old text.</summary>
    public void WriteTxt(int roleid, string str)
    {
        var path = RolePath(roleid);
        CreateFile(path);
        WriteWhole(path, str);
    }

    /// <summary>The role's chat file as written (line break included), or "" when there is none.</summary>
    public string ReadTxt(int roleid) => ReadWhole(RolePath(roleid));

    public void DeleteTxt(int roleid)
    {
        var path = RolePath(roleid);
        if (File.Exists(path))
        {
            File.Delete(path);
            Log.Info("删除本地聊天文件");
        }
    }

    public void WriteKeysTxt(string str)
    {
        var path = KeysPath();
        CreateFile(path);
        WriteWhole(path, str);
    }

    /// <summary>The keys file as <see cref="WriteKeysTxt"/> wrote it, or "" when there is none.</summary>
    public string ReadKeysTxt() => ReadWhole(KeysPath());

    /// <summary>
    /// Loads "emoji.txt" from the assets inside the application package into <see cref="emojiText"/>;
    /// a failed read is logged and leaves the previous text.
    /// </summary>
    public IEnumerator LoadTxt()
    {
        var address = "jar:file://" + Application.DataPath + "!/assets/emoji.txt";
        using var request = WebRequest.Get(address);
        yield return request;
        if (!request.IsDone || request.error != null)
        {
            Log.Error(address + "下载失败");
            yield break;
        }

        Log.Info("Emoji Text Load Finish..........");
        emojiText = request.text;
    }

    public string LoadEmojiTxt() => emojiText;

    // A relative FileName would land wherever the process was started; it belongs under SavePath.
    // A rooted FileName set by a script is used exactly as composed.
    private string RolePath(int roleid)
    {
        var name = FileName + roleid.ToString(CultureInfo.InvariantCulture) + FileType;
        if (!Path.IsPathRooted(FileName))
        {
            RefuseClimbing(name, nameof(FileName), FileName);
        }

        return InSaveFolder(name);
    }

    // The keys file is always below SavePath, so no part of its name may climb out of it.
    private string KeysPath()
    {
        RefuseClimbing(KeysName + FileType, nameof(KeysName), KeysName);
        return GetKeysPath;
    }

    private string InSaveFolder(string name) => Path.IsPathRooted(FileName) ? name : SavePath + name;

    // A script's relative name is a name inside SavePath; ".." would make it a way out of the folder.
    private void RefuseClimbing(string relative, string field, string value)
    {
        foreach (var segment in relative.Split('/', '\\'))
        {
            if (segment == "..")
            {
                throw new ArgumentException(
                    $"SaveChat: {field} \"{value}\" (with FileType \"{FileType}\") climbs out of the save folder; \"..\" is not allowed in a relative name, nothing was read or written.",
                    field);
            }
        }
    }

    // The text goes to a temporary file beside the real one, which it then replaces in one rename:
    // a process killed half-way leaves the previous text whole, never a truncated file.
    private void WriteWhole(string path, string str)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = OpenTemporary(temporary))
            {
                using var writer = new StreamWriter(stream, Utf8, bufferSize: 64 * 1024, leaveOpen: true);
                writer.Write(str);
                writer.WriteLine();
                writer.Flush();
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; the real one is untouched either way.
        }
    }

    private static string ReadWhole(string path)
    {
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        using var reader = new StreamReader(path, Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
