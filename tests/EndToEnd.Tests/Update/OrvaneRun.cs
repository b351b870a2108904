namespace EndToEnd.Tests.Update;

/// <summary>What one orvane process printed and logged (the log is the shell's log file of that start).</summary>
public sealed class OrvaneRun(Func<string> output, string logFolder)
{
    private string? _output;
    private string? _log;

    /// <summary>True when the run's condition held before it was stopped.</summary>
    public bool Met { get; private set; }

    public string Output => _output ?? output();

    public string Log => _log ?? ReadLog();

    /// <summary>The sample game's "_G.Start" has run.</summary>
    public bool LuaStarted => Output.Contains("title {", StringComparison.Ordinal);

    /// <summary>The outcomes of the update runs that ended, in order (one "run ended" line each).</summary>
    public IReadOnlyList<string> Outcomes =>
        Log.Split('\n')
            .Select(l => l.IndexOf(Hotfix.UpdateRunEnd.LogPrefix, StringComparison.Ordinal) is var i and >= 0 ? l[(i + Hotfix.UpdateRunEnd.LogPrefix.Length)..].TrimEnd() : null)
            .OfType<string>()
            .ToList();

    /// <summary>Update runs of this start that ended with <paramref name="outcome"/>.</summary>
    public int Ended(Hotfix.UpdateRunOutcome outcome) => Outcomes.Count(o => o == Hotfix.UpdateRunEnd.Text(outcome));

    public int CountInLog(string text)
    {
        var log = Log;
        var n = 0;
        for (var i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    public override string ToString() => "--- output\n" + Output + "\n--- log\n" + (Log.Length > 20000 ? Log[..20000] : Log);

    internal void Finish(bool met)
    {
        Met = met;
        _output = output();
        _log = ReadLog();
    }

    private string ReadLog()
    {
        if (!Directory.Exists(logFolder))
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        foreach (var file in Directory.GetFiles(logFolder).Order(StringComparer.Ordinal))
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                text.Append(reader.ReadToEnd());
            }
            catch (IOException)
            {
                // Being written this very moment: read again at the next poll.
            }
        }

        return text.ToString();
    }
}
