/*
 * Puts the rows under a fixed header, sizes each column to its widest cell, and writes the grid
 * line by line with a dashed rule below the header.
 */
using System.Text;

namespace Bench;

/// <summary>Lays the headline rows out as one aligned table (Markdown pipes, so the file renders too).</summary>
public static class HeadlineTable
{
    private static readonly string[] Header = ["Goal", "Measured", "Peer / limit", "Result"];

    public static string Format(IReadOnlyList<HeadlineRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        // The header goes in as row 0, so it counts towards the widths, and an empty list still
        // prints a header and rule.
        var cells = rows.Select(r => new[] { r.Goal, r.Measured, r.Reference, r.Verdict }).Prepend(Header).ToList();
        var widths = Enumerable.Range(0, Header.Length).Select(c => cells.Max(row => row[c].Length)).ToArray();
        var text = new StringBuilder();
        for (var i = 0; i < cells.Count; i++)
        {
            text.Append("| ").AppendJoin(" | ", cells[i].Select((cell, c) => cell.PadRight(widths[c]))).AppendLine(" |");
            if (i == 0)
            {
                text.Append("|-").AppendJoin("-|-", widths.Select(w => new string('-', w))).AppendLine("-|");
            }
        }

        return text.ToString();
    }
}
