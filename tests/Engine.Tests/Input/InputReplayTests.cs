/*
 * Plays parsed input scripts and checks, frame by frame, what game code reads back. Most tests set
 * `Loop.InputReplay`, step the loop one frame at a time and sample `EngineInput` after each step;
 * one test calls `Apply` directly on an `InputState` that it fills like a polled device. Script
 * frames are matched against `Time.FrameCount`, which reads 1 after the first step, so a replay is
 * attached before the frames it covers. Script points count from the top left and engine points
 * from the bottom left, so a script y comes back as 600 - y.
 */
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Tests.Infrastructure;
using EngineInput = Engine.Input.Input;

namespace Engine.Tests.Input;

/// <summary>A script replayed by the loop on the headless backend (800×600), read back through <see cref="EngineInput"/>.</summary>
public sealed class InputReplayTests : EngineTest
{
    /// <summary>
    /// A record struct compares by value, so one `Assert.Equal` checks frame, edges, held state and
    /// pointer together.
    /// </summary>
    private readonly record struct Seen(int Frame, bool Held, bool Down, bool Up, Vector3 Pointer);

    [Fact]
    public void AClickPressesInItsFrameAndReleasesInTheNextAtTheScreenPointFromTheTopLeft()
    {
        // The first sample is frame 1, so `seen[i]` holds frame i + 1.
        var seen = Replay("frame 3 click 100 50", 5);

        Assert.Equal(new Seen(2, false, false, false, Vector3.Zero), seen[1]);
        // Script y 50 reads as 600 - 50 = 550.
        Assert.Equal(new Seen(3, true, true, false, new Vector3(100, 550, 0)), seen[2]);
        Assert.Equal(new Seen(4, false, false, true, new Vector3(100, 550, 0)), seen[3]);

        // The pointer stays where the script left it; the backend's own (unmoved) pointer does not pull it back.
        Assert.Equal(new Seen(5, false, false, false, new Vector3(100, 550, 0)), seen[4]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(30)]
    public void AHoldKeepsThePointerDownForItsFramesExactly(int frames)
    {
        // The run goes two frames past the release: with 4 hold frames it lasts 11, held on 5 to
        // 8, released on 9, idle on 10 and 11.
        var seen = Replay($"frame 5 hold 10 20 {frames}", 5 + frames + 2);

        Assert.Equal(Enumerable.Range(5, frames), seen.Where(static s => s.Held).Select(static s => s.Frame));
        // `Assert.Single` also fails on a second press, so a hold that pressed again in a later
        // frame would be caught.
        Assert.Equal(5, Assert.Single(seen, static s => s.Down).Frame);
        Assert.Equal(5 + frames, Assert.Single(seen, static s => s.Up).Frame);
        Assert.All(seen.Where(static s => s.Frame >= 5), static s => Assert.Equal(new Vector3(10, 580, 0), s.Pointer));
    }

    [Fact]
    public void ADragMovesInEqualStepsAndReleasesOneFrameAfterReachingItsEnd()
    {
        // Three steps over (300, 60) move the pointer (100, 20) a frame. The press is on frame 10,
        // the moves on 11 to 13, and the release on 10 + 3 + 1 = 14, with the pointer still at the
        // end point.
        var seen = Replay("frame 10 drag 100 100 400 160 3", 15);
        var drag = seen.Where(static s => s.Frame is >= 10 and <= 14).ToList();

        Assert.Equal(
            [
                new Seen(10, true, true, false, new Vector3(100, 500, 0)),
                new Seen(11, true, false, false, new Vector3(200, 480, 0)),
                new Seen(12, true, false, false, new Vector3(300, 460, 0)),
                new Seen(13, true, false, false, new Vector3(400, 440, 0)),
                new Seen(14, false, false, true, new Vector3(400, 440, 0)),
            ],
            drag);
    }

    [Fact]
    public void ADragReadsAsAMovingTouch()
    {
        var phases = new List<TouchPhase>();
        Loop.InputReplay = new InputReplay(InputScript.Parse("frame 2 drag 0 0 50 0 2"));
        for (var i = 0; i < 6; i++)
        {
            Frames(1);
            // Frames 1 and 6 have no touch and add nothing, so six frames leave four phases. The
            // guard matters because `GetTouch(0)` throws when there is no touch.
            if (EngineInput.TouchCount == 1)
            {
                phases.Add(EngineInput.GetTouch(0).Phase);
            }
        }

        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended], phases);
    }

    [Fact]
    public void KeysTapHoldAndTypeAtTheirFrames()
    {
        // The `type` line for frame 3 stands after the one for frame 4: lines need not be in frame
        // order. A `key` tap is down on its frame and up on the next.
        Loop.InputReplay = new InputReplay(InputScript.Parse("""
            frame 2 key Space
            frame 2 keydown LeftShift
            frame 4 keyup LeftShift
            frame 3 type 你好
            """));
        var log = new List<string>();
        for (var f = 1; f <= 5; f++)
        {
            Frames(1);
            log.Add($"{Time.FrameCount}: space {EngineInput.GetKeyDown(KeyCode.Space)}/{EngineInput.GetKey(KeyCode.Space)}/{EngineInput.GetKeyUp(KeyCode.Space)}"
                + $" shift {EngineInput.GetKey(KeyCode.LeftShift)} text \"{EngineInput.InputString}\"");
        }

        Assert.Equal(
            [
                "1: space False/False/False shift False text \"\"",
                "2: space True/True/False shift True text \"\"",
                "3: space False/False/True shift True text \"你好\"",
                "4: space False/False/False shift False text \"\"",
                "5: space False/False/False shift False text \"\"",
            ],
            log);
    }

    [Fact]
    public void TheBackendsOwnInputStillComesThroughBesideTheScript()
    {
        // The hold spans frames 1 to 10, so it is still on when the device's Escape arrives on
        // frame 3.
        Loop.InputReplay = new InputReplay(InputScript.Parse("frame 1 hold 5 5 10"));
        Frames(2);
        Backend.Input.PressKey(KeyCode.Escape);
        Frames(1);

        Assert.True(EngineInput.GetKeyDown(KeyCode.Escape));
        Assert.True(EngineInput.GetMouseButton(0));
        // The button went down on frame 1; merging in device input must not report that press
        // again.
        Assert.False(EngineInput.GetMouseButtonDown(0));
    }

    [Fact]
    public void ScreenshotsAndQuitAreLeftToTheHost()
    {
        var replay = new InputReplay(InputScript.Parse("frame 1 screenshot a.png\nframe 2 quit"));
        Loop.InputReplay = replay;
        Frames(3);

        // The replay counts as finished once frame 2 has passed, although it has acted on neither
        // command itself.
        Assert.True(replay.Finished);
        Assert.False(Loop.IsQuitRequested);
    }

    /// <summary>
    /// A window's backend keeps its state between polls and only reports what the device did, as
    /// the raylib one does: the script's holds survive the polls, and the real mouse takes the
    /// pointer back once it moves while nothing scripted is held.
    /// </summary>
    [Fact]
    public void OverAWindowsPollTheScriptMergesWithTheRealDevice()
    {
        // The hold covers frames 2 to 4 and releases on 5. The `keyup` lies beyond the eight
        // frames run, so A stays held to the end.
        var replay = new InputReplay(InputScript.Parse("frame 2 hold 100 100 3\nframe 3 keydown A\nframe 9 keyup A"));
        var state = new InputState();
        var mouse = new Vector2(7, 7);
        var log = new List<string>();
        for (var frame = 1; frame <= 8; frame++)
        {
            // Drops the last frame's press and release events but keeps what is held, so it has to
            // come before the new device events.
            state.ClearEvents();
            if (frame == 4)
            {
                // A real click in the middle of the scripted hold, and a real key.
                state.PressButton(0);
                // The script still holds the button here, so frame 4 must show it held, with
                // neither edge of the real click.
                state.ReleaseButton(0);
                state.PressKey(KeyCode.B);
            }

            if (frame == 7)
            {
                // The hold is over by now, so this movement gives the pointer back to the device.
                mouse = new Vector2(9, 9);
            }

            // Each poll writes the device's position over the scripted one, so `Apply` has to run
            // afterwards to put the scripted point back.
            state.PointerPosition = mouse;
            replay.Apply(state, frame, 600);
            log.Add($"{frame}: {state.IsButtonHeld(0)} {state.ButtonsPressed[0]} {state.ButtonsReleased[0]} {state.PointerPosition} A {state.IsKeyHeld(KeyCode.A)} B {state.IsKeyHeld(KeyCode.B)}");
        }

        Assert.Equal(
            [
                $"1: False False False {new Vector2(7, 7)} A False B False",
                $"2: True True False {new Vector2(100, 500)} A False B False",
                $"3: True False False {new Vector2(100, 500)} A True B False",
                $"4: True False False {new Vector2(100, 500)} A True B True",
                $"5: False False True {new Vector2(100, 500)} A True B True",
                $"6: False False False {new Vector2(100, 500)} A True B True",
                $"7: False False False {new Vector2(9, 9)} A True B True",
                $"8: False False False {new Vector2(9, 9)} A True B True",
            ],
            log);
    }

    [Fact]
    public void AReplayAttachedLateStartsTheCommandsItMissed()
    {
        // Four frames pass first, so the command due on frame 2 starts on frame 5, the first one
        // the replay sees.
        Frames(4);
        Loop.InputReplay = new InputReplay(InputScript.Parse("frame 2 keydown Z"));
        Frames(1);
        Assert.True(EngineInput.GetKeyDown(KeyCode.Z));
    }

    /// <summary>
    /// Attaches the script, then takes one sample after each frame. Passing the backend's screen
    /// size makes the parser refuse points that are off the screen.
    /// </summary>
    private List<Seen> Replay(string script, int frames)
    {
        Loop.InputReplay = new InputReplay(InputScript.Parse(script, "t", Backend.ScreenWidth, Backend.ScreenHeight));
        var seen = new List<Seen>();
        for (var i = 0; i < frames; i++)
        {
            Frames(1);
            seen.Add(new Seen(Time.FrameCount, EngineInput.GetMouseButton(0), EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButtonUp(0), EngineInput.MousePosition));
        }

        return seen;
    }
}
