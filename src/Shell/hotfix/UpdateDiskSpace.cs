using System.Globalization;

namespace Hotfix;

/// <summary>
/// Whether the volume of the persistent data folder can hold a download round. The round's bytes are
/// staged beside the installed copies, which stay until the commit, so the whole of what is still to be
/// fetched must fit in the free space; nothing is deleted to make room. <see cref="FreeBytes"/> can be
/// replaced for tests.
/// </summary>
public static class UpdateDiskSpace
{
    private const long BytesPerMegabyte = 1048576;

    /// <summary>The free bytes of the volume holding a folder (for this user).</summary>
    public static Func<string, long> FreeBytes { get; set; } = Measure;

    /// <summary>How many bytes are missing to store <paramref name="need"/> more in <paramref name="folder"/>; 0 when they fit.</summary>
    public static long Shortfall(string folder, long need)
    {
        long free;
        try
        {
            free = FreeBytes(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A volume that cannot be asked is not held up here; a write that fails ends in its own message.
            Engine.Platform.Log.Warning("The free space of " + folder + " cannot be read (" + e.Message + ").");
            return 0;
        }

        return need > free ? need - free : 0;
    }

    /// <summary>What the player is told: the missing bytes in whole megabytes, rounded up.</summary>
    public static string ShortText(long missing)
    {
        var megabytes = Math.Max(1, (missing + BytesPerMegabyte - 1) / BytesPerMegabyte);
        return "存储空间不足，还需要 " + megabytes.ToString(CultureInfo.InvariantCulture) + " MB，请清理后重试。";
    }

    private static long Measure(string folder)
    {
        Directory.CreateDirectory(folder);

        // On Unix the name need not be a mount point: the volume that holds the folder is asked.
        return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
    }
}
