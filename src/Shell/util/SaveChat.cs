using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Web;

/// <summary>
/// The player's chat history and keys text as whole-text files, and the emoji table of the chat
/// view. Scripts decide what the texts hold and when to save them; this class only maps names to
/// files. Paths are computed from the public fields at each call.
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

    /// <summary>Replaces the role's chat file with <paramref name="str"/> and one line break.</summary>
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
        var path = GetKeysPath;
        CreateFile(path);
        WriteWhole(path, str);
    }

    /// <summary>The keys file as <see cref="WriteKeysTxt"/> wrote it, or "" when there is none.</summary>
    public string ReadKeysTxt() => ReadWhole(GetKeysPath);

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
        return InSaveFolder(FileName + roleid.ToString(CultureInfo.InvariantCulture) + FileType);
    }

    private string InSaveFolder(string name) => Path.IsPathRooted(FileName) ? name : SavePath + name;

    private static void WriteWhole(string path, string str)
    {
        using var writer = new StreamWriter(path, false, Utf8);
        writer.Write(str);
        writer.WriteLine();
        writer.Flush();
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
