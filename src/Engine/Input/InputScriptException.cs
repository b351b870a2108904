namespace Engine.Input;

/// <summary>An input script that cannot be replayed: the message names the line and what is wrong with it.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(string source, int line, string reason)
        : base(line > 0 ? $"{source} line {line}: {reason}" : $"{source}: {reason}")
    {
        ScriptName = source;
        LineNumber = line;
        Reason = reason;
    }

    /// <summary>The script's name as it was given (a file path, or a label for text).</summary>
    public string ScriptName { get; }

    /// <summary>The offending line (1 for the first), or 0 when the fault is the file itself.</summary>
    public int LineNumber { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }
}
