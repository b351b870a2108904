using System.Globalization;
using Engine.Foundation;
using Engine.Rendering;

namespace Engine.UI.Hud;

/// <summary>
/// The sprite sheet of an <see cref="EmojiText"/> and its name table: each name stands for a
/// rectangle of the sheet (pixels, origin at the sheet's bottom left). The table's text form is one
/// entry per line, <c>name x y width height</c>; empty lines and lines starting with '#' are skipped.
/// </summary>
public sealed class EmojiAtlas
{
    public const int MaxNameLength = 64;

    // A table comes from a bundle or a script; past this it is refused, not held.
    public const int MaxEntries = 4096;

    private readonly Dictionary<string, Rect> _rects = new(StringComparer.Ordinal);

    public EmojiAtlas(Texture2D sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        Sheet = sheet;
    }

    public Texture2D Sheet { get; }

    public int Count => _rects.Count;

    public IReadOnlyCollection<string> Names => _rects.Keys;

    /// <summary>Adds (or replaces) one name; the rectangle must lie inside the sheet.</summary>
    public void Add(string name, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Length > MaxNameLength || name.Contains('[') || name.Contains(']') || name.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"An emoji name has 1 to {MaxNameLength} characters, no spaces or brackets; got \"{name}\".", nameof(name));
        }

        if (!(rect.width > 0f) || !(rect.height > 0f) || rect.x < 0f || rect.y < 0f || rect.XMax > Sheet.Width || rect.YMax > Sheet.Height)
        {
            throw new ArgumentException($"The emoji \"{name}\" at {rect} does not lie inside the {Sheet.Width}x{Sheet.Height} sheet.", nameof(rect));
        }

        if (!_rects.ContainsKey(name) && _rects.Count >= MaxEntries)
        {
            throw new InvalidOperationException($"An emoji atlas holds at most {MaxEntries} names.");
        }

        _rects[name] = rect;
    }

    /// <summary>Adds every entry of a name table; a malformed line is refused with its number, and nothing of the table is kept.</summary>
    public int Load(string table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var entries = new List<(string Name, Rect Rect)>();
        var lines = table.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 5 || !TryNumbers(parts, out var x, out var y, out var w, out var h))
            {
                throw new FormatException($"Emoji table line {i + 1}: expected \"name x y width height\", got \"{Shorten(line)}\".");
            }

            entries.Add((parts[0], new Rect(x, y, w, h)));
        }

        var before = new Dictionary<string, Rect>(_rects, StringComparer.Ordinal);
        try
        {
            foreach (var (name, rect) in entries)
            {
                Add(name, rect);
            }
        }
        catch
        {
            // All or nothing: a half-loaded table would show some emojis and not others.
            _rects.Clear();
            foreach (var pair in before)
            {
                _rects[pair.Key] = pair.Value;
            }

            throw;
        }

        return entries.Count;
    }

    public bool Contains(string name) => name is not null && _rects.ContainsKey(name);

    public bool TryGetRect(string name, out Rect rect) => _rects.TryGetValue(name, out rect);

    private static bool TryNumbers(string[] parts, out float x, out float y, out float w, out float h)
    {
        var style = NumberStyles.Float;
        var c = CultureInfo.InvariantCulture;
        h = 0f;
        var ok = float.TryParse(parts[1], style, c, out x) & float.TryParse(parts[2], style, c, out y) & float.TryParse(parts[3], style, c, out w);
        return ok && float.TryParse(parts[4], style, c, out h);
    }

    private static string Shorten(string line) => line.Length <= 60 ? line : line[..60] + "…";
}
