/*
 * Skips a test at discovery when a trial tmpfs mount fails, and offers Run, which the probe and
 * the tests that mount volumes use to start a command and learn whether it succeeded.
 */
using System.Diagnostics;

namespace EndToEnd.Tests.Update;

/// <summary>A fact that needs to mount file systems (a read-only bind mount); skipped where this process may not.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the probe once per process, however many tests carry the attribute.
    /// </summary>
    private static readonly Lazy<bool> CanMount = new(Probe);

    public MountFactAttribute()
    {
        if (!CanMount.Value)
        {
            Skip = "This process cannot mount file systems (needs root and a mount command).";
        }
    }

    private static bool Probe()
    {
        var dir = Directory.CreateTempSubdirectory("orvane-mount-probe-").FullName;
        try
        {
            if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir))
            {
                return false;
            }

            // The volume has to be detached before the finally block deletes its mount point.
            Run("umount", dir);
            return true;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Takes the program name first and its arguments after it. The result is true only for exit
    /// code 0; a program that cannot be started gives false, not an exception.
    /// </summary>
    internal static bool Run(params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(args[0], args[1..]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
