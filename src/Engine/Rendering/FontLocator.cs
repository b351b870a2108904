using System.Diagnostics;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Finds the fonts text is drawn with: the chosen file (a setting) first, then a Latin font
/// (DejaVu Sans) and a font with Chinese glyphs, both through fontconfig. A font found by name
/// that lacks the glyphs it was asked for (fontconfig falls back silently) is not taken.
/// </summary>
public static class FontLocator
{
    public const string LatinFallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The warning shown when no font has Chinese glyphs.</summary>
    public const string MissingCjkWarning =
        "No font with Chinese glyphs was found: Chinese text will not show. Install one (Debian: apt-get install fonts-droid-fallback, or fonts-noto-cjk), or pass a font file with --font.";

    /// <summary>The fonts of the fallback chain, in order (each covers what the ones before lack).</summary>
    public static List<FontFile> FindChain(string? overridePath)
    {
        var latin = Match("DejaVu Sans");
        if (latin is null && File.Exists(LatinFallbackPath))
        {
            latin = LatinFallbackPath;
        }

        return FindChain(overridePath, latin, CjkCandidates());
    }

    /// <summary>The chain from the chosen font, a Latin font and candidate CJK fonts (tried in order until one has Chinese glyphs).</summary>
    internal static List<FontFile> FindChain(string? overridePath, string? latin, IEnumerable<string> cjkCandidates)
    {
        var chain = new List<FontFile>();
        if (!string.IsNullOrEmpty(overridePath))
        {
            TryAdd(chain, overridePath, "the chosen font");
        }

        if (latin is not null && !chain.Exists(f => f.Path == latin))
        {
            TryAdd(chain, latin, "the Latin font");
        }

        if (!chain.Exists(f => f.HasGlyph('中')))
        {
            foreach (var candidate in cjkCandidates)
            {
                if (chain.Exists(f => f.Path == candidate))
                {
                    continue;
                }

                if (TryLoad(candidate) is { } font && font.HasGlyph('中'))
                {
                    chain.Add(font);
                    break;
                }
            }
        }

        if (!chain.Exists(f => f.HasGlyph('中')))
        {
            Log.Warning(MissingCjkWarning);
        }

        return chain;
    }

    private static IEnumerable<string> CjkCandidates()
    {
        if (Match("sans:lang=zh-cn") is { } matched)
        {
            yield return matched;
        }

        var listed = Run("fc-list", ":lang=zh", "file")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':'))
            .Where(File.Exists)
            .ToList();

        // Single fonts first: they load without unpacking a collection.
        foreach (var file in listed.OrderBy(f => f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 1 : 0).ThenBy(f => f, StringComparer.Ordinal))
        {
            yield return file;
        }
    }

    private static string? Match(string pattern)
    {
        var file = Run("fc-match", "-f", "%{file}", pattern).Trim();
        return file.Length > 0 && File.Exists(file) ? file : null;
    }

    private static void TryAdd(List<FontFile> chain, string path, string what)
    {
        if (TryLoad(path) is { } font)
        {
            chain.Add(font);
        }
        else
        {
            Log.Warning($"Cannot use {what} \"{path}\"; text is drawn with the other fonts.");
        }
    }

    private static FontFile? TryLoad(string path)
    {
        try
        {
            return FontFile.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font \"{path}\" not loaded: {e.Message}");
            return null;
        }
    }

    private static string Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start);
            if (p is null)
            {
                return string.Empty;
            }

            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return string.Empty;
            }

            return output.Result;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig on this system: only the chosen font and the known Latin path remain.
            return string.Empty;
        }
    }
}
