/*
 * Drives the headless backend's input device and checks what `EngineInput` reports. An action on
 * `Backend.Input` shows up in the next `Frames(1)`, so each test acts, steps and then asserts.
 * Presses, releases and typed text last for a single frame, while held state carries over until
 * the release.
 */
using Engine.Core;
using Engine.Input;
using Engine.Tests.Infrastructure;
using EngineInput = Engine.Input.Input;

namespace Engine.Tests.Input;

public sealed class InputTests : EngineTest
{
    [Fact]
    public void KeyIsDownInItsFirstFrameHeldAfterAndUpWhenReleased()
    {
        Backend.Input.PressKey(KeyCode.Escape);
        Frames(1);
        Assert.True(EngineInput.GetKeyDown(KeyCode.Escape));
        Assert.True(EngineInput.GetKey(KeyCode.Escape));
        Assert.True(EngineInput.AnyKeyDown);

        Frames(1);
        Assert.False(EngineInput.GetKeyDown(KeyCode.Escape));
        Assert.True(EngineInput.GetKey(KeyCode.Escape));

        Backend.Input.ReleaseKey(KeyCode.Escape);
        Frames(1);
        Assert.True(EngineInput.GetKeyUp(KeyCode.Escape));
        Assert.False(EngineInput.GetKey(KeyCode.Escape));
        Frames(1);
        Assert.False(EngineInput.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void TapShorterThanAFrameIsStillSeen()
    {
        // Press and release both land before the next frame, so that frame reports both edges, yet
        // the key no longer reads as held.
        Backend.Input.TapKey(KeyCode.Return);
        Frames(1);

        Assert.True(EngineInput.GetKeyDown(KeyCode.Return));
        Assert.True(EngineInput.GetKeyUp(KeyCode.Return));
        Assert.False(EngineInput.GetKey(KeyCode.Return));
    }

    [Fact]
    public void PrimaryPointerReadsAsMouseAndAsOneTouch()
    {
        var phases = new List<TouchPhase>();
        // Steps one frame and notes the touch phase, skipping frames without a touch because
        // `GetTouch(0)` would throw there.
        void Step()
        {
            Frames(1);
            if (EngineInput.TouchCount == 1)
            {
                phases.Add(EngineInput.GetTouch(0).Phase);
            }
        }

        Backend.Input.PointerDown(new Vector2(100, 200));
        Step();
        Assert.True(EngineInput.GetMouseButtonDown(0));
        // The backend's point arrives unchanged, with no flip of y.
        Assert.Equal(new Vector3(100, 200, 0), EngineInput.MousePosition);
        Step();
        Backend.Input.MovePointer(new Vector2(130, 190));
        Step();
        // The delta is the movement since the last frame: (130 - 100, 190 - 200).
        Assert.Equal(new Vector2(30, -10), EngineInput.GetTouch(0).DeltaPosition);
        Backend.Input.PointerUp(new Vector2(130, 190));
        // The touch still counts in the frame of its release, as `Ended`, and is gone one step
        // later.
        Step();
        Assert.True(EngineInput.GetMouseButtonUp(0));
        Step();

        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(0, EngineInput.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetTouch(0));
    }

    [Fact]
    public void F8ShakesTheAccelerationForAFewFramesThenItSettles()
    {
        EngineInput.Acceleration = new Vector3(0, -1, 0);
        Backend.Input.TapKey(KeyCode.F8);
        var readings = new List<Vector3>();
        // Two frames beyond the shake let the last reading show the resting value again.
        for (var i = 0; i < EngineInput.ShakeFrames + 2; i++)
        {
            Frames(1);
            readings.Add(EngineInput.Acceleration);
        }

        // The resting vector has length 1, so a length above 2 can come only from the shake.
        Assert.True(readings.Take(EngineInput.ShakeFrames).All(a => a.Magnitude > 2f));
        Assert.NotEqual(readings[0], readings[1]);
        Assert.Equal(new Vector3(0, -1, 0), readings[^1]);
    }

    [Fact]
    public void TypedTextIsAvailableForOneFrame()
    {
        Backend.Input.TypeText("你好");
        Frames(1);
        Assert.Equal("你好", EngineInput.InputString);
        Frames(1);
        Assert.Equal(string.Empty, EngineInput.InputString);
    }
}
