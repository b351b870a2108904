using System.Text;
using BenchmarkDotNet.Loggers;

namespace Bench;

/// <summary>
/// Listens to the run's log and keeps, per benchmark case, the exception its child process printed.
/// The reports do not carry a failing setup's message, and "skipped (reason)" wants it.
/// </summary>
public sealed class HeadlineLog : ILogger
{
    private const string CaseHeader = "// Benchmark: ";

    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _notes = new(StringComparer.Ordinal);
    private readonly StringBuilder _line = new();
    private string? _case;

    public string Id => nameof(HeadlineLog);

    public int Priority => 0;

    /// <summary>The cause of a failing case, by the case's display text (its log header), if one was printed.</summary>
    public string? FailureOf(string caseDisplay)
    {
        lock (_failures)
        {
            return _failures.GetValueOrDefault(caseDisplay);
        }
    }

    /// <summary>The last "// ... peak ..." line a case printed (a figure its benchmark reports itself), if any.</summary>
    public string? NoteOf(string caseDisplay)
    {
        lock (_failures)
        {
            return _notes.GetValueOrDefault(caseDisplay);
        }
    }

    public void Write(LogKind logKind, string text)
    {
        lock (_failures)
        {
            _line.Append(text);
        }
    }

    public void WriteLine()
    {
        lock (_failures)
        {
            Take(_line.ToString());
            _line.Clear();
        }
    }

    public void WriteLine(LogKind logKind, string text)
    {
        lock (_failures)
        {
            _line.Append(text);
            Take(_line.ToString());
            _line.Clear();
        }
    }

    public void Flush()
    {
    }

    private void Take(string line)
    {
        var text = line.Trim();
        if (text.StartsWith(CaseHeader, StringComparison.Ordinal))
        {
            _case = text[CaseHeader.Length..];
            return;
        }

        if (_case is null)
        {
            return;
        }

        if (text.StartsWith("//", StringComparison.Ordinal))
        {
            if (text.Contains("peak", StringComparison.OrdinalIgnoreCase) || text.StartsWith("// resume:", StringComparison.Ordinal))
            {
                _notes[_case] = text.TrimStart('/', ' ');
            }

            return;
        }

        // The innermost exception ("---> ...") names the cause; the outer one is the reflection wrapper.
        if (text.StartsWith("---> ", StringComparison.Ordinal))
        {
            _failures[_case] = text[5..];
        }
        else if (!_failures.ContainsKey(_case) && text.Contains("Exception", StringComparison.Ordinal) && !text.StartsWith("at ", StringComparison.Ordinal))
        {
            _failures[_case] = text;
        }
    }
}
