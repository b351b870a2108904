/*
 * Checks the script parser by itself, with no engine loop running. Text goes into
 * `InputScript.Parse`, or a file into `Load`, and comes out either as `Commands` sorted by frame
 * or as an `InputScriptException` that carries the line number and the reason. Many rules rest on
 * the span of frames a command occupies, from its own frame to its `EndFrame`: clashes on the
 * pointer or a key, commands that run past a quit, and scripts longer than the run.
 */
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Pairs a line with the whole command it must give; members left unset are expected at their
    /// defaults, so a stray value fails too. The rows also fix the edges: 1279 and 719 are the last
    /// pixels of a 1280×720 screen, and 10000000 is the last frame. A `#` opens a comment only
    /// after white space, so `out#1.png` keeps its own while `my shot.PNG # the title` is cut. Key
    /// names ignore case, and typed text keeps its inner double space.
    /// </summary>
    public static TheoryData<string, InputCommand> GoodLines => new()
    {
        { "frame 120 down 640 360", new() { Line = 1, Kind = InputCommandKind.Down, Frame = 120, Point = new Vector2(640, 360) } },
        { "frame 125 up 640.5 0", new() { Line = 1, Kind = InputCommandKind.Up, Frame = 125, Point = new Vector2(640.5f, 0) } },
        { "  frame 3\tmove 0 719   # the bottom-left pixel", new() { Line = 1, Kind = InputCommandKind.Move, Frame = 3, Point = new Vector2(0, 719) } },
        { "frame 7 click 1279 10", new() { Line = 1, Kind = InputCommandKind.Click, Frame = 7, Point = new Vector2(1279, 10) } },
        { "frame 300 drag 100 100 400 100 30", new() { Line = 1, Kind = InputCommandKind.Drag, Frame = 300, Point = new Vector2(100, 100), To = new Vector2(400, 100), Count = 30 } },
        { "frame 400 hold 640 360 90", new() { Line = 1, Kind = InputCommandKind.Hold, Frame = 400, Point = new Vector2(640, 360), Count = 90 } },
        { "frame 200 key Space", new() { Line = 1, Kind = InputCommandKind.Key, Frame = 200, Key = KeyCode.Space } },
        { "frame 2 key return", new() { Line = 1, Kind = InputCommandKind.Key, Frame = 2, Key = KeyCode.Return } },
        { "frame 2 keydown LeftShift", new() { Line = 1, Kind = InputCommandKind.KeyDown, Frame = 2, Key = KeyCode.LeftShift } },
        { "frame 2 keyup Alpha1", new() { Line = 1, Kind = InputCommandKind.KeyUp, Frame = 2, Key = KeyCode.Alpha1 } },
        { "frame 9 type hello  world", new() { Line = 1, Kind = InputCommandKind.Type, Frame = 9, Text = "hello  world" } },
        { "frame 9 type 你好", new() { Line = 1, Kind = InputCommandKind.Type, Frame = 9, Text = "你好" } },
        { "frame 500 screenshot shots/out#1.png", new() { Line = 1, Kind = InputCommandKind.Screenshot, Frame = 500, Text = "shots/out#1.png" } },
        { "frame 500 screenshot my shot.PNG # the title", new() { Line = 1, Kind = InputCommandKind.Screenshot, Frame = 500, Text = "my shot.PNG" } },
        { "frame 600 quit", new() { Line = 1, Kind = InputCommandKind.Quit, Frame = 600 } },
        { "frame 10000000 quit", new() { Line = 1, Kind = InputCommandKind.Quit, Frame = 10_000_000 } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void AGoodLineReadsAsItsCommand(string line, InputCommand expected)
    {
        // The screen size is passed so that the edge points are tested against real limits.
        var script = InputScript.Parse(line, "t.txt", 1280, 720);
        Assert.Equal(expected, Assert.Single(script.Commands));
    }

    [Theory]
    // The frame and the command
    [InlineData("jump 1 2", 1, "expected \"frame N command\", not \"jump\"")]
    [InlineData("Frame 1 quit", 1, "expected \"frame N command\", not \"Frame\"")]
    [InlineData("frame", 1, "the frame number is missing")]
    [InlineData("frame x down 1 2", 1, "frame \"x\" is not a whole number")]
    [InlineData("frame -5 quit", 1, "frame \"-5\" is not a whole number")]
    [InlineData("frame 1.5 quit", 1, "frame \"1.5\" is not a whole number")]
    [InlineData("frame 0 quit", 1, "frame is 0; the least is 1")]
    [InlineData("frame 10000001 quit", 1, "frame 10000001 is more than 10000000")]
    [InlineData("frame 99999999999999999999 quit", 1, "frame 99999999999999999999 is more than 10000000")]
    [InlineData("frame 4", 1, "the command for frame 4 is missing; use one of: down, up, move, click, drag, hold, key, keydown, keyup, type, screenshot, quit")]
    [InlineData("frame 4 press 1 2", 1, "unknown command \"press\"; use one of: down, up,")]
    [InlineData("frame 4 Down 1 2", 1, "unknown command \"Down\"")]
    // Arguments
    [InlineData("frame 4 down 1", 1, "down takes X Y; got 1 argument")]
    [InlineData("frame 4 click 1 2 3", 1, "click takes X Y; got 3 arguments")]
    [InlineData("frame 4 drag 1 2 3 4", 1, "drag takes X1 Y1 X2 Y2 STEPS; got 4 arguments")]
    [InlineData("frame 4 hold 1 2", 1, "hold takes X Y FRAMES; got 2 arguments")]
    [InlineData("frame 4 key", 1, "key takes KEY; got 0 arguments")]
    [InlineData("frame 4 keydown A B", 1, "keydown takes KEY; got 2 arguments")]
    // Points: numbers on the screen, from the top left
    [InlineData("frame 4 down one 2", 1, "x \"one\" is not a number")]
    [InlineData("frame 4 down 1 NaN", 1, "y \"NaN\" is not a number")]
    [InlineData("frame 4 move 1 Infinity", 1, "y \"Infinity\" is not a number")]
    [InlineData("frame 4 down 1280 10", 1, "x 1280 is off the 1280×720 screen (pixels from the top left, from 0)")]
    [InlineData("frame 4 up 10 720", 1, "y 720 is off the 1280×720 screen")]
    [InlineData("frame 4 down 10 -1", 1, "y -1 is off the 1280×720 screen")]
    [InlineData("frame 4 drag 1 1 5 900 3", 1, "y 900 is off the 1280×720 screen")]
    // Counts
    [InlineData("frame 4 drag 1 1 5 5 0", 1, "the drag's steps is 0; the least is 1")]
    [InlineData("frame 4 hold 1 1 2.5", 1, "the hold's frames \"2.5\" is not a whole number")]
    [InlineData("frame 4 hold 1 1 20000000", 1, "the hold's frames 20000000 is more than 10000000")]
    // Keys go by name
    [InlineData("frame 4 key Spacebar", 1, "unknown key \"Spacebar\"; keys go by their KeyCode names")]
    [InlineData("frame 4 key 32", 1, "unknown key \"32\"")]
    [InlineData("frame 4 key None", 1, "unknown key \"None\"")]
    // Text and files
    [InlineData("frame 4 type", 1, "type needs the text to type")]
    [InlineData("frame 4 type # only a comment", 1, "type needs the text to type")]
    [InlineData("frame 4 screenshot", 1, "screenshot needs the PNG file to write")]
    [InlineData("frame 4 screenshot out.bmp", 1, "screenshot writes PNG files; \"out.bmp\" does not end in .png")]
    [InlineData("frame 4 quit now", 1, "quit takes nothing after it, not \"now\"")]
    // The place is the line of the file, blank lines and comments counted
    [InlineData("# a comment\n\nframe 1 down 1 1\nframe 2 hover 1 1", 4, "unknown command \"hover\"")]
    [InlineData("frame 1 down 1 1\r\nframe x up 1 1\r\n", 2, "frame \"x\" is not a whole number")]
    // Quitting
    [InlineData("frame 1 quit\nframe 2 quit", 2, "a second quit (the first is on line 1)")]
    [InlineData("frame 10 quit\nframe 11 down 1 1", 2, "frame 11 is after the quit at frame 10 (line 1)")]
    [InlineData("frame 10 click 1 1\nframe 10 quit", 1, "the click runs to frame 11, after the quit at frame 10 (line 2)")]
    [InlineData("frame 5 quit\nframe 1 drag 1 1 9 9 4", 2, "the drag runs to frame 6, after the quit at frame 5 (line 1)")]
    // One gesture per pointer, and per key, at a time
    [InlineData("frame 10 drag 0 0 50 50 5\nframe 14 down 3 3", 2, "frame 14 falls inside the drag of line 1 (frames 10-16); the pointer is busy then")]
    [InlineData("frame 10 hold 0 0 5\nframe 15 up 0 0", 2, "frame 15 falls inside the hold of line 1 (frames 10-15)")]
    [InlineData("frame 10 click 0 0\nframe 11 drag 0 0 9 9 2", 2, "frame 11 falls inside the click of line 1 (frames 10-11)")]
    [InlineData("frame 20 move 4 4\nframe 10 hold 0 0 50", 1, "frame 20 falls inside the hold of line 2 (frames 10-60)")]
    [InlineData("frame 10 key A\nframe 11 keyup A", 2, "frame 11 falls inside the key of line 1 (frames 10-11); the key A is busy then")]
    public void ABadScriptIsRefusedNamingTheLineAndTheFault(string text, int line, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "bad.txt", 1280, 720));
        // Lines count from 1 and include blank lines and comments, so the number matches what an
        // editor shows.
        Assert.Equal(line, e.LineNumber);
        // Only the start is compared, so a row may leave off the tail of a long message, such as
        // the full list of commands.
        Assert.StartsWith(reason, e.Reason, StringComparison.Ordinal);
        // The message puts the script's name and line before the reason, which lets it stand alone
        // in a log.
        Assert.StartsWith($"bad.txt line {line}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OverlongTextAndLinesAreRefused()
    {
        // One character over the limit, the smallest text that must be refused.
        var text = new string('a', InputScript.MaxText + 1);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("frame 1 type " + text));
        Assert.StartsWith($"the text is {InputScript.MaxText + 1} characters long", e.Reason, StringComparison.Ordinal);

        // The prefix `frame 2 type ` has 13 characters, which with 5000 more gives 5013. This line
        // also comes after the quit on frame 1, but its length must be reported first.
        e = Assert.Throws<InputScriptException>(() => InputScript.Parse("frame 1 quit\nframe 2 type " + new string('b', 5000)));
        Assert.Equal(2, e.LineNumber);
        Assert.StartsWith("the line is 5013 characters long", e.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// A row passes when `Parse` does not throw. The spans show why: a hold of 5 from frame 10 ends
    /// on 15, leaving 16 free, and a 5-step drag ends on 16, the very frame on which a quit is
    /// still allowed. `keydown` occupies just its own frame, so a later tap of the same key is no
    /// clash even though the key was not let go.
    /// </summary>
    [Theory]
    // Separate pointers and keys, and gestures that follow each other, do not clash.
    [InlineData("frame 10 hold 0 0 5\nframe 16 down 0 0")]
    [InlineData("frame 10 key A\nframe 11 key B\nframe 10 hold 1 1 9")]
    [InlineData("frame 10 move 1 1\nframe 10 down 1 1\nframe 10 up 1 1")]
    [InlineData("frame 3 keydown Space\nframe 5 key Space")]
    [InlineData("frame 10 drag 0 0 50 50 5\nframe 16 screenshot a.png\nframe 16 quit")]
    public void CommandsThatDoNotShareAPointerOrKeyAtOnceAreAccepted(string text) => InputScript.Parse(text, "ok.txt", 1280, 720);

    [Fact]
    public void CommandsAreOrderedByFrameAndKeepTheirLineOrderWithinAFrame()
    {
        var script = InputScript.Parse("""
            # set-up
            frame 30 quit
            frame 5 key Space
            frame 2 move 1 1

            frame 5 click 3 3
            frame 2 down 1 1
            """);

        Assert.Equal([4, 7, 3, 6, 2], script.Commands.Select(static c => c.Line));
        Assert.Equal([2, 2, 5, 5, 30], script.Commands.Select(static c => c.Frame));
        // The quit is found both in `Commands` and through its own property, with its line number
        // kept.
        Assert.Equal(30, script.Quit!.Frame);
        Assert.Equal(2, script.Quit.Line);
    }

    /// <summary>
    /// The end is the frame of the release. A click or key tap adds 1 for it, a hold of 10 from
    /// frame 7 releases on 17, and a drag needs one frame more than its steps: 7 + 10 + 1 = 18.
    /// </summary>
    [Theory]
    [InlineData("frame 7 down 1 1", 7)]
    [InlineData("frame 7 click 1 1", 8)]
    [InlineData("frame 7 key Q", 8)]
    [InlineData("frame 7 hold 1 1 10", 17)]
    [InlineData("frame 7 drag 1 1 9 9 10", 18)]
    public void EachCommandActsUntilItsLastFrame(string line, int end) =>
        Assert.Equal(end, Assert.Single(InputScript.Parse(line).Commands).EndFrame);

    [Fact]
    public void WithoutAScreenSizeOnlyNegativePointsAreOffIt()
    {
        // With no size given there is no upper limit, so this must not throw.
        InputScript.Parse("frame 1 down 5000 5000");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("frame 1 down -1 0"));
        // The reason names no dimensions here, as there are none to show.
        Assert.Equal("x -1 is off the screen (pixels from the top left, from 0)", e.Reason);
    }

    [Theory]
    [InlineData(20, null)]
    [InlineData(21, null)]
    [InlineData(19, "line 2: the drag runs to frame 20, which is after the last frame of the run (19)")]
    public void AScriptMustEndWithinTheRun(int frames, string? error)
    {
        var script = InputScript.Parse("frame 15 key A\nframe 10 drag 0 0 5 5 9", "s.txt");
        if (error is null)
        {
            // Returning without an exception is the whole check for a run that is long enough.
            script.CheckFitsRunOf(frames);
        }
        else
        {
            Assert.Equal("s.txt " + error, Assert.Throws<InputScriptException>(() => script.CheckFitsRunOf(frames)).Message);
        }
    }

    [Fact]
    public void AFileThatIsMissingOrTooLargeIsRefusedBeforeReading()
    {
        var folder = Directory.CreateTempSubdirectory("input-script-");
        try
        {
            var missing = Path.Combine(folder.FullName, "none.txt");
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(missing));
            Assert.Equal(0, e.LineNumber);
            Assert.Equal($"{missing}: no such file", e.Message);

            var large = Path.Combine(folder.FullName, "large.txt");
            // The two characters in front bring the file to `MaxBytes` + 2 bytes. All of it is one
            // comment, and the reason checked is the size limit.
            File.WriteAllText(large, "# " + new string('x', InputScript.MaxBytes));
            e = Assert.Throws<InputScriptException>(() => InputScript.Load(large));
            Assert.Contains($"an input script holds at most {InputScript.MaxBytes}", e.Reason, StringComparison.Ordinal);

            var good = Path.Combine(folder.FullName, "good.txt");
            // The file starts with a byte order mark, as some editors write; `Load` must drop it,
            // or the first word would not read as `frame`.
            File.WriteAllText(good, "\uFEFFframe 1 key A\n");
            Assert.Equal(KeyCode.A, Assert.Single(InputScript.Load(good).Commands).Key);
        }
        finally
        {
            // The folder holds files by now, so the delete has to be recursive.
            folder.Delete(true);
        }
    }
}
