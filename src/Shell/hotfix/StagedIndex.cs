using Engine.Assets;
using Engine.Platform;

namespace Hotfix;

/// <summary>
/// The two index files (the Lua index and the resource table) of a fetched set wait in
/// <see cref="DeviceLayout.IncomingFolder"/> and take their places only with that set's commit, so a set
/// that is refused, or a run that stops before its commit, leaves the committed index files as they were.
/// The commit first writes a note with the digests of the new Lua manifest and of both index files; a
/// stop between the manifests' rename and the index files' move is finished at the next start, and only
/// for index files that the note names beside the manifest now committed.
/// </summary>
public static class StagedIndex
{
    private const string NoteName = "commit";

    /// <summary>Where the Lua index of a fetched set waits.</summary>
    public static string LuaIndex => Folder + "/" + Path.GetFileName(DeviceLayout.LuaManifest);

    /// <summary>Where the resource table of a fetched set waits.</summary>
    public static string ResIndex => Folder + "/" + Path.GetFileName(DeviceLayout.ResManifest);

    private static string Folder => Application.PersistentDataPath + "/" + DeviceLayout.IncomingFolder;

    private static string Note => Folder + "/" + NoteName;

    private static (string Incoming, string Installed)[] Files =>
    [
        (LuaIndex, Application.PersistentDataPath + "/" + DeviceLayout.LuaManifest),
        (ResIndex, Application.PersistentDataPath + "/" + DeviceLayout.ResManifest),
    ];

    /// <summary>Writes the commit's note; call before the manifests are renamed.</summary>
    public static void BeginCommit(string newLuaConfig)
    {
        Directory.CreateDirectory(Folder);
        var lines = new List<string> { DigestOrNone(newLuaConfig) };
        lines.AddRange(Files.Select(f => DigestOrNone(f.Incoming)));
        var temp = Note + ".tmp";
        File.WriteAllLines(temp, lines);
        File.Move(temp, Note, overwrite: true);
    }

    /// <summary>
    /// Moves in the waiting index files the note names, if the note belongs to the committed Lua manifest,
    /// and drops the note. Returns the number moved.
    /// </summary>
    public static int FinishCommit(string committedLuaConfig)
    {
        string[] note;
        try
        {
            note = File.ReadAllLines(Note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No commit under way (the usual case).
            return 0;
        }

        var moved = 0;
        if (note.Length == 1 + Files.Length && note[0] == DigestOrNone(committedLuaConfig))
        {
            for (var i = 0; i < Files.Length; i++)
            {
                var (incoming, installed) = Files[i];
                if (File.Exists(incoming) && DigestOrNone(incoming) == note[i + 1])
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
                    File.Move(incoming, installed, overwrite: true);
                    moved++;
                }
            }
        }

        File.Delete(Note);
        return moved;
    }

    /// <summary>Drops the waiting index files of a set that will not be committed.</summary>
    public static void Discard()
    {
        foreach (var (incoming, _) in Files)
        {
            try
            {
                File.Delete(incoming);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next run, which deletes the waiting files before fetching anew; nothing loads them.
                Log.Warning(incoming + " cannot be removed (" + e.Message + ").");
            }
        }
    }

    private static string DigestOrNone(string path)
    {
        try
        {
            return IMD5.GetFileMD5(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "-";
        }
    }
}
