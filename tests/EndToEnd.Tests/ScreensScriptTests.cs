/*
 * Starts the gallery script through bash with an output folder and four picture names, then judges
 * the PNG files it leaves there. The exit code and the exact set of file names are checked first,
 * because the pixel checks open each picture by its name. Blankness and likeness are both a share
 * of grid points, counted by one sampler that the two fraction helpers feed with different pixel
 * tests.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// scripts/screens.sh as CI runs it: a few of its pictures drawn by this build's orvane into a temporary folder, each of
/// them showing something and no two of them the same.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class ScreensScriptTests : IDisposable
{
    private static readonly string[] Names = ["update", "title", "lobby", "tutorial"];

    private readonly string _out = Directory.CreateTempSubdirectory("orvane-screens-").FullName;

    public void Dispose() => Directory.Delete(_out, true);

    [WindowFact]
    public void TheGalleryDrawsPicturesThatAreNotBlankAndDifferFromEachOther()
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "scripts", "screens.sh"));
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(_out);
        foreach (var name in Names)
        {
            start.ArgumentList.Add(name);
        }

        start.Environment["ORVANE_DLL"] = Path.Combine(AppContext.BaseDirectory, "orvane.dll");
        using var process = Process.Start(start)!;
        // Both pipes are drained while the script runs. If one filled up, the script would block
        // on its next write and the wait below would run into its limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole process tree goes, so nothing that bash started keeps drawing into the
            // folder while Dispose deletes it.
            process.Kill(true);
            throw new TimeoutException("scripts/screens.sh did not finish within 3 minutes.");
        }

        Assert.True(process.ExitCode == 0, stdout.Result + stderr.Result);
        // Sorted on both sides because GetFiles promises no order; a surplus file fails this as
        // much as a missing one.
        Assert.Equal(Names.Select(n => n + ".png").Order(), Directory.GetFiles(_out).Select(Path.GetFileName).Order());
        var shots = Names.ToDictionary(n => n, n => new DemoScreenshot(Path.Combine(_out, n + ".png")));
        foreach (var (name, shot) in shots)
        {
            Assert.True(shot.Width == 1280 && shot.Height == 720, $"{name}: {shot.Width}×{shot.Height}");
            Assert.True(InkFraction(shot) > 0.01, $"{name} is blank");
        }

        foreach (var a in Names)
        {
            // The ordinal comparison keeps one order of each pair and no name with itself: four
            // names give six comparisons.
            foreach (var b in Names.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                Assert.True(DifferentFraction(shots[a], shots[b]) > 0.02, $"{a} and {b} look the same");
            }
        }
    }

    // Pixels that differ clearly from the top-left corner's colour, on a grid of every fourth pixel.
    private static double InkFraction(DemoScreenshot shot)
    {
        // Rows count from the bottom, so the top one is Height - 1.
        var corner = shot.At(0, shot.Height - 1);
        return Sample(shot.Width, shot.Height, (x, y) => !DemoScreenshot.Near(shot.At(x, y), corner, 40));
    }

    /// <summary>
    /// Reads b at a's coordinates, so both pictures must have the same size; the test has checked
    /// that before it calls this.
    /// </summary>
    private static double DifferentFraction(DemoScreenshot a, DemoScreenshot b) =>
        Sample(a.Width, a.Height, (x, y) => !DemoScreenshot.Near(a.At(x, y), b.At(x, y), 40));

    private static double Sample(int width, int height, Func<int, int, bool> counts)
    {
        // At 1280 × 720 the grid has 320 × 180 = 57,600 points, so the 0.01 limit for blankness
        // means more than 576 of them.
        int hits = 0, all = 0;
        for (var y = 0; y < height; y += 4)
        {
            for (var x = 0; x < width; x += 4)
            {
                all++;
                hits += counts(x, y) ? 1 : 0;
            }
        }

        return (double)hits / all;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Orvane.slnx) is not above " + AppContext.BaseDirectory + ".");
    }
}
