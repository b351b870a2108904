using System.Net.Http.Headers;
using Engine.Assets;
using Engine.Platform;

namespace Hotfix;

/// <summary>
/// What a staged bundle download is meant to become (the manifest's digest and size) and the server's
/// validator of the file it came from (an ETag, else a Last-Modified date). A partial staged file is
/// resumed only while all three still hold: the next request asks for the rest with Range and If-Range,
/// so a file changed on the server comes back whole instead of as a tail spliced onto other bytes.
/// Kept in <see cref="DeviceLayout.ResumeFolder"/>, apart from the staged bytes, so nothing ever takes
/// the note for a bundle.
/// </summary>
public sealed record StagedDownload(string Digest, long Size, string? Validator)
{
    /// <summary>The note of an entry; null when there is none or it cannot be read.</summary>
    public static StagedDownload? Read(XmlType kind, string key)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(PathOf(kind, key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (lines.Length < 2 || !long.TryParse(lines[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size))
        {
            return null;
        }

        return new StagedDownload(lines[0], size, lines.Length > 2 && lines[2].Length > 0 ? lines[2] : null);
    }

    /// <summary>
    /// How much of the staged file can be kept for <paramref name="entry"/>: its length when the note says
    /// it is meant to become exactly that entry and it is no longer than the entry, else 0. A kept part
    /// shorter than the entry needs a validator to be resumed; without one it is 0 as well.
    /// </summary>
    public static long Usable(XmlType kind, XmlClass entry, long size, string stagedPath)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var have = File.Exists(stagedPath) ? new FileInfo(stagedPath).Length : 0;
        if (have <= 0 || have > size || Read(kind, entry.key) is not { } note || note.Digest != entry.abMD5 || note.Size != size)
        {
            return 0;
        }

        return have == size || note.Validator != null ? have : 0;
    }

    /// <summary>Writes the note of an entry (in one rename, so a stop leaves the old note or the new one).</summary>
    public void Write(XmlType kind, string key)
    {
        var path = PathOf(kind, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        // The three lines as bytes in one write: a download writes two notes, and a reader and writer pair per
        // note was most of what an update allocated beside the bodies.
        var nl = Environment.NewLine;
        File.WriteAllBytes(temp, System.Text.Encoding.UTF8.GetBytes(Digest + nl + Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + nl + (Validator ?? string.Empty) + nl));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes the note of an entry; a note that cannot be removed is harmless (it must still match to be used).</summary>
    public static void Delete(XmlType kind, string key)
    {
        try
        {
            File.Delete(PathOf(kind, key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The resume note of " + key + " cannot be removed (" + e.Message + ").");
        }
    }

    /// <summary>The validator of a response for If-Range: a strong ETag, else Last-Modified; null when it has neither.</summary>
    public static string? ValidatorOf(Func<string, string?> header)
    {
        ArgumentNullException.ThrowIfNull(header);
        var etag = header("ETag");
        if (!string.IsNullOrEmpty(etag) && !etag.StartsWith("W/", StringComparison.Ordinal))
        {
            return Clean(etag);
        }

        return Clean(header("Last-Modified"));
    }

    /// <summary>
    /// True when a 206 answer's Content-Range ("bytes first-last/total") covers exactly the rest of a file
    /// of <paramref name="size"/> bytes from <paramref name="offset"/>: anything else would splice wrong bytes.
    /// </summary>
    public static bool RangeFits(string? contentRange, long offset, long size) =>
        ContentRangeHeaderValue.TryParse(contentRange, out var range)
        && string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase)
        && range.From == offset && range.To == size - 1 && range.Length == size;

    private static string PathOf(XmlType kind, string key) =>
        Application.PersistentDataPath + "/" + DeviceLayout.ResumeFolder + "/" + (kind == XmlType.Res ? "Bundles/" + key : key + DeviceLayout.LuaBundleSuffix);

    // A header value is one line; anything else cannot be written back as one and is not kept.
    private static string? Clean(string? value) =>
        string.IsNullOrEmpty(value) || value.Contains('\n', StringComparison.Ordinal) || value.Contains('\r', StringComparison.Ordinal) ? null : value;
}
