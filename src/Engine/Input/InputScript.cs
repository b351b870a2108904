using System.Globalization;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Pointer and key events to replay at given frames, read from a small text format, one command
/// a line: <c>frame N command arguments</c>. Points are screen pixels from the top left (x right,
/// y down); keys are <see cref="KeyCode"/> names. Commands: <c>down|up|move|click X Y</c>,
/// <c>drag X1 Y1 X2 Y2 STEPS</c>, <c>hold X Y FRAMES</c>, <c>key|keydown|keyup KEY</c>,
/// <c>type TEXT</c>, <c>screenshot FILE.png</c>, <c>quit</c>; <c>#</c> starts a comment. A script
/// that cannot run as written is refused whole, with its line and the reason, before any frame.
/// </summary>
public sealed class InputScript
{
    /// <summary>Largest script read from a file.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Latest frame a command may name, and the most steps or frames a drag or hold may take.</summary>
    public const int MaxFrame = 10_000_000;

    /// <summary>Longest text a <c>type</c> line may carry.</summary>
    public const int MaxText = 1000;

    // Room for "frame N type " and a comment beside the longest text.
    private const int MaxLine = MaxText + 100;

    private static readonly Dictionary<string, KeyCode> Keys = Enum.GetValues<KeyCode>()
        .Where(static k => k != KeyCode.None)
        .ToDictionary(static k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    private static readonly Dictionary<string, InputCommandKind> Verbs = new(StringComparer.Ordinal)
    {
        ["down"] = InputCommandKind.Down,
        ["up"] = InputCommandKind.Up,
        ["move"] = InputCommandKind.Move,
        ["click"] = InputCommandKind.Click,
        ["drag"] = InputCommandKind.Drag,
        ["hold"] = InputCommandKind.Hold,
        ["key"] = InputCommandKind.Key,
        ["keydown"] = InputCommandKind.KeyDown,
        ["keyup"] = InputCommandKind.KeyUp,
        ["type"] = InputCommandKind.Type,
        ["screenshot"] = InputCommandKind.Screenshot,
        ["quit"] = InputCommandKind.Quit,
    };

    private InputScript(string name, IReadOnlyList<InputCommand> commands)
    {
        Name = name;
        Commands = commands;
        Quit = commands.FirstOrDefault(static c => c.Kind == InputCommandKind.Quit);
        Last = commands.Count == 0 ? null : commands.MaxBy(static c => c.EndFrame);
    }

    /// <summary>The commands a line may give, in the order the format's page lists them.</summary>
    public static string VerbList => string.Join(", ", Verbs.Keys);

    /// <summary>The name the script was read under (its path, as given).</summary>
    public string Name { get; }

    /// <summary>Every command, by frame and, within a frame, in the order of the lines.</summary>
    public IReadOnlyList<InputCommand> Commands { get; }

    /// <summary>The quit command, if the script has one.</summary>
    public InputCommand? Quit { get; }

    /// <summary>The command that acts last (for a drag or hold, its release), if any.</summary>
    public InputCommand? Last { get; }

    /// <summary>Reads a script file (UTF-8); a missing, unreadable or oversized file is refused as the script would be.</summary>
    public static InputScript Load(string path, int? screenWidth = null, int? screenHeight = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new InputScriptException(path, 0, "no such file");
            }

            if (info.Length > MaxBytes)
            {
                throw new InputScriptException(path, 0, $"{info.Length} bytes; an input script holds at most {MaxBytes}");
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, "could not be read: " + e.Message);
        }

        return Parse(text, path, screenWidth, screenHeight);
    }

    /// <summary>
    /// Reads a script from <paramref name="text"/>; <paramref name="name"/> is used in messages. With a
    /// screen size, points off that screen are refused.
    /// </summary>
    public static InputScript Parse(string text, string name = "input script", int? screenWidth = null, int? screenHeight = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(name);
        var parser = new LineParser(name, screenWidth, screenHeight);
        var commands = new List<InputCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (parser.Parse(lines[i].TrimEnd('\r'), i + 1) is { } command)
            {
                commands.Add(command);
            }
        }

        // A stable sort: lines of one frame keep their written order.
        var ordered = commands.OrderBy(static c => c.Frame).ToList();
        CheckOverlaps(name, ordered);
        return new InputScript(name, ordered);
    }

    /// <summary>Refuses a script that acts after the last frame of a run of <paramref name="frames"/> frames.</summary>
    public void CheckFitsRunOf(int frames)
    {
        if (Last is { } last && last.EndFrame > frames)
        {
            var what = last.EndFrame == last.Frame ? $"frame {last.Frame}" : $"the {Verb(last.Kind)} runs to frame {last.EndFrame}, which";
            throw new InputScriptException(Name, last.Line, $"{what} is after the last frame of the run ({frames})");
        }
    }

    internal static string Verb(InputCommandKind kind) => Verbs.First(v => v.Value == kind).Key;

    // Two gestures on one pointer (or one key) at once would have no single meaning: a command may
    // not start in a frame another multi-frame command of the same pointer or key still acts in.
    // Nothing may act after a quit, and there is one quit at most.
    private static void CheckOverlaps(string name, List<InputCommand> ordered)
    {
        InputCommand? pointer = null;
        var keys = new Dictionary<KeyCode, InputCommand>();
        InputCommand? quit = null;
        foreach (var c in ordered)
        {
            if (c.Kind == InputCommandKind.Quit)
            {
                if (quit is not null)
                {
                    throw new InputScriptException(name, c.Line, $"a second quit (the first is on line {quit.Line})");
                }

                quit = c;
            }
        }

        foreach (var c in ordered)
        {
            if (quit is not null && c.EndFrame > quit.Frame)
            {
                var what = c.EndFrame == c.Frame ? $"frame {c.Frame} is" : $"the {Verb(c.Kind)} runs to frame {c.EndFrame},";
                throw new InputScriptException(name, c.Line, $"{what} after the quit at frame {quit.Frame} (line {quit.Line})");
            }

            InputCommand? busy = null;
            if (c.IsPointer)
            {
                busy = pointer;
                pointer = Longer(pointer, c);
            }
            else if (c.IsKey)
            {
                busy = keys.GetValueOrDefault(c.Key);
                keys[c.Key] = Longer(busy, c);
            }

            if (busy is not null && busy.EndFrame > busy.Frame && c.Frame <= busy.EndFrame)
            {
                var of = c.IsKey ? $"key {c.Key}" : "pointer";
                throw new InputScriptException(name, c.Line, $"frame {c.Frame} falls inside the {Verb(busy.Kind)} of line {busy.Line} (frames {busy.Frame}-{busy.EndFrame}); the {of} is busy then");
            }
        }
    }

    private static InputCommand Longer(InputCommand? a, InputCommand b) => a is not null && a.EndFrame >= b.EndFrame ? a : b;

    private sealed class LineParser(string name, int? width, int? height)
    {
        public InputCommand? Parse(string raw, int line)
        {
            var text = StripComment(raw).Trim();
            if (text.Length == 0)
            {
                return null;
            }

            if (text.Length > MaxLine)
            {
                throw Fail(line, $"the line is {text.Length} characters long; at most {MaxLine}");
            }

            var parts = text.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] != "frame")
            {
                throw Fail(line, $"expected \"frame N command\", not \"{Clip(parts[0])}\"");
            }

            if (parts.Length < 2)
            {
                throw Fail(line, "the frame number is missing");
            }

            var frame = Whole(parts[1], line, "frame", 1);
            if (parts.Length < 3)
            {
                throw Fail(line, $"the command for frame {frame} is missing; use one of: {VerbList}");
            }

            if (!Verbs.TryGetValue(parts[2], out var kind))
            {
                throw Fail(line, $"unknown command \"{Clip(parts[2])}\"; use one of: {VerbList}");
            }

            var rest = parts.Length > 3 ? parts[3].Trim() : string.Empty;
            return kind switch
            {
                InputCommandKind.Down or InputCommandKind.Up or InputCommandKind.Move or InputCommandKind.Click => PointAt(line, frame, kind, rest),
                InputCommandKind.Drag => DragOf(line, frame, rest),
                InputCommandKind.Hold => HoldOf(line, frame, rest),
                InputCommandKind.Key or InputCommandKind.KeyDown or InputCommandKind.KeyUp => KeyOf(line, frame, kind, rest),
                InputCommandKind.Type => TypeOf(line, frame, rest),
                InputCommandKind.Screenshot => ScreenshotOf(line, frame, rest),
                _ => QuitOf(line, frame, rest),
            };
        }

        // "#" opens a comment at the start of a line or after a space, so "file#1.png" stays a name.
        private static string StripComment(string line)
        {
            for (var i = 0; i < line.Length; i++)
            {
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                {
                    return line[..i];
                }
            }

            return line;
        }

        private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

        private InputCommand PointAt(int line, int frame, InputCommandKind kind, string rest)
        {
            var n = Arguments(line, kind, rest, 2, "X Y");
            return new InputCommand { Line = line, Kind = kind, Frame = frame, Point = Point(n[0], n[1], line) };
        }

        private InputCommand DragOf(int line, int frame, string rest)
        {
            var n = Arguments(line, InputCommandKind.Drag, rest, 5, "X1 Y1 X2 Y2 STEPS");
            return new InputCommand
            {
                Line = line,
                Kind = InputCommandKind.Drag,
                Frame = frame,
                Point = Point(n[0], n[1], line),
                To = Point(n[2], n[3], line),
                Count = Whole(n[4], line, "the drag's steps", 1),
            };
        }

        private InputCommand HoldOf(int line, int frame, string rest)
        {
            var n = Arguments(line, InputCommandKind.Hold, rest, 3, "X Y FRAMES");
            return new InputCommand
            {
                Line = line,
                Kind = InputCommandKind.Hold,
                Frame = frame,
                Point = Point(n[0], n[1], line),
                Count = Whole(n[2], line, "the hold's frames", 1),
            };
        }

        private InputCommand KeyOf(int line, int frame, InputCommandKind kind, string rest)
        {
            var n = Arguments(line, kind, rest, 1, "KEY");

            // Names only: a number would parse as any enum value, named or not.
            if (!Keys.TryGetValue(n[0], out var key) || char.IsDigit(n[0][0]))
            {
                throw Fail(line, $"unknown key \"{Clip(n[0])}\"; keys go by their KeyCode names (Space, Return, Escape, A, Alpha1, LeftArrow, F1, …)");
            }

            return new InputCommand { Line = line, Kind = kind, Frame = frame, Key = key };
        }

        private InputCommand TypeOf(int line, int frame, string rest)
        {
            if (rest.Length == 0)
            {
                throw Fail(line, "type needs the text to type");
            }

            if (rest.Length > MaxText)
            {
                throw Fail(line, $"the text is {rest.Length} characters long; at most {MaxText}");
            }

            return new InputCommand { Line = line, Kind = InputCommandKind.Type, Frame = frame, Text = rest };
        }

        private InputCommand ScreenshotOf(int line, int frame, string rest)
        {
            if (rest.Length == 0)
            {
                throw Fail(line, "screenshot needs the PNG file to write");
            }

            if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                throw Fail(line, $"screenshot writes PNG files; \"{Clip(rest)}\" does not end in .png");
            }

            if (rest.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            {
                throw Fail(line, $"\"{Clip(rest)}\" is not a file path");
            }

            return new InputCommand { Line = line, Kind = InputCommandKind.Screenshot, Frame = frame, Text = rest };
        }

        private InputCommand QuitOf(int line, int frame, string rest)
        {
            if (rest.Length > 0)
            {
                throw Fail(line, $"quit takes nothing after it, not \"{Clip(rest)}\"");
            }

            return new InputCommand { Line = line, Kind = InputCommandKind.Quit, Frame = frame };
        }

        private string[] Arguments(int line, InputCommandKind kind, string rest, int count, string shape)
        {
            var n = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (n.Length != count)
            {
                throw Fail(line, $"{Verb(kind)} takes {shape}; got {n.Length} argument{(n.Length == 1 ? string.Empty : "s")}");
            }

            return n;
        }

        private Vector2 Point(string xs, string ys, int line)
        {
            var x = Coordinate(xs, line, "x", width);
            var y = Coordinate(ys, line, "y", height);
            return new Vector2(x, y);
        }

        private float Coordinate(string s, int line, string axis, int? size)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw Fail(line, $"{axis} \"{Clip(s)}\" is not a number");
            }

            if (v < 0f || (size is { } limit && v >= limit))
            {
                var screen = width is { } w && height is { } h ? $"the {w}×{h} screen" : "the screen";
                throw Fail(line, $"{axis} {s} is off {screen} (pixels from the top left, from 0)");
            }

            return v;
        }

        private int Whole(string s, int line, string what, int min)
        {
            if (s.Length == 0 || !s.All(char.IsAsciiDigit))
            {
                throw Fail(line, $"{what} \"{Clip(s)}\" is not a whole number");
            }

            if (s.Length > 9 || !int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > MaxFrame)
            {
                throw Fail(line, $"{what} {Clip(s)} is more than {MaxFrame}");
            }

            if (v < min)
            {
                throw Fail(line, $"{what} is {v}; the least is {min}");
            }

            return v;
        }

        private InputScriptException Fail(int line, string reason) => new(name, line, reason);
    }
}
