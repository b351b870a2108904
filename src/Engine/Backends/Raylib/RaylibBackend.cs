/*
 * Runs the game's window, input, frame timing and sound on raylib, as the frame loop's IBackend.
 * Open checks the display, creates the window, then attaches the clipboard, graphics and audio;
 * Close undoes this with the window last. In between, each frame goes through BeginFrame, drawing
 * on Graphics, and EndFrame, where raylib presents, waits and polls, so PollInput copies state
 * gathered at the previous EndFrame. IsOpen guards most queries, which give fixed answers while
 * there is no window.
 */
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// A real window through raylib: frames are paced by raylib (target frame rate), input is what
/// raylib polled at the end of the previous frame, text is drawn with the fonts found by
/// <see cref="FontLocator"/>. Escape does not close the window (games use it); closing the window does.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>
    /// Pairs each engine key with raylib's code for it; PollInput asks about only these keys, so a
    /// key missing here is never reported.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private RaylibGraphics? _graphics;
    private int _targetFrameRate = 60;

    public string Name => "raylib";

    public bool IsOpen { get; private set; }

    public bool ShouldClose => IsOpen && Rl.WindowShouldClose();

    public int ScreenWidth => IsOpen ? Rl.GetScreenWidth() : 0;

    public int ScreenHeight => IsOpen ? Rl.GetScreenHeight() : 0;

    /// <summary>
    /// Counts as focused while no window is open.
    /// </summary>
    public bool HasFocus => !IsOpen || Rl.IsWindowFocused();

    public bool IsPaused => IsOpen && Rl.IsWindowMinimized();

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            // Negative rates become 0, raylib's value for no limit. A rate set before Open is kept
            // and applied there.
            _targetFrameRate = Math.Max(0, value);
            if (IsOpen)
            {
                Rl.SetTargetFPS(_targetFrameRate);
            }
        }
    }

    public IGraphics Graphics => _graphics ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>True when a display to open a window on is set (on Linux: $DISPLAY, X11 or XWayland).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The message of a window that cannot open.</summary>
    public static string NoDisplayMessage => NoWindow("no display is available (DISPLAY is not set)");

    private static string NoWindow(string why) =>
        $"Cannot open a window: {why}. Run with --headless, or under a virtual display: xvfb-run -a orvane run";

    public void Open(EngineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException(NoDisplayMessage);
        }

        var probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux())
        {
            // Tries the X server first, so a refused connection becomes an exception with a reason
            // before raylib is involved. The connection is held until InitWindow has made its own.
            probe = X11Display.Open(out var why);
            if (why is not null)
            {
                throw new InvalidOperationException(NoWindow(why));
            }
        }

        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            // Must come before InitWindow, which reads the flags as it creates the window.
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
            Rl.InitWindow(settings.ScreenWidth, settings.ScreenHeight, settings.Title);
        }
        finally
        {
            // Only now: closing the probe's connection before the window's would let the server reset in between.
            X11Display.Close(probe);
        }

        // InitWindow does not throw on failure, so readiness has to be asked for.
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException(NoWindow("the display refused it or offers no OpenGL"));
        }

        // Has to follow InitWindow, which sets Escape as the exit key.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(_targetFrameRate);
        // Set before the remaining steps, so if one of them throws, Close still gets past its
        // guard and closes the window.
        IsOpen = true;
        Clipboard.Attach(Rl.GetClipboardText_, Rl.SetClipboardText);
        _graphics = new RaylibGraphics(new RaylibFont(FontLocator.FindChain(settings.FontPath)));

        // Sound comes with the window; without an output device the silent device stands in.
        _audio = RaylibAudioDevice.Open();
        Engine.Audio.AudioDevice.Use(_audio);
    }

    private Engine.Audio.IAudioDevice? _audio;

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        // Fonts and textures live in the window's OpenGL context, so they are released before
        // CloseWindow destroys it.
        _graphics?.Dispose();
        _graphics = null;
        if (_audio is not null)
        {
            // Only withdraws the device this backend installed; one put in its place since Open
            // stays in use.
            if (ReferenceEquals(Engine.Audio.AudioDevice.Current, _audio))
            {
                Engine.Audio.AudioDevice.Use(null);
            }

            (_audio as IDisposable)?.Dispose();
            _audio = null;
        }

        Clipboard.Detach();
        Rl.CloseWindow();
        IsOpen = false;
    }

    public double BeginFrame()
    {
        // Does not wait itself: raylib paces inside EndDrawing, so the time read here already
        // includes the previous frame's wait.
        Rl.BeginDrawing();
        return Rl.GetTime();
    }

    public double Clock => Rl.GetTime();

    public void EndFrame() => Rl.EndDrawing();

    public void PollInput(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Drops the last frame's presses, releases and text first, or they would be reported
        // again.
        state.ClearEvents();
        foreach (var (key, rl) in KeyMap)
        {
            if (Rl.IsKeyPressed(rl))
            {
                state.PressKey(key);
            }
            else if (Rl.IsKeyPressedRepeat(rl) && IsEditingKey(key))
            {
                // A held Backspace or arrow repeats like in any text box: each repeat reads as a new press.
                state.KeysPressed[(int)key] = true;
            }

            // The down branch repeats PressKey on every frame a key is held, so a key already down
            // without a fresh press event still registers as held.
            if (Rl.IsKeyReleased(rl))
            {
                state.ReleaseKey(key);
            }
            else if (Rl.IsKeyDown(rl))
            {
                state.PressKey(key);
            }
        }

        // The engine's buttons 0 to 2 share their numbers with raylib's first three, so the index
        // is cast directly.
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Rl.IsMouseButtonPressed(button))
            {
                state.PressButton(b);
            }

            if (Rl.IsMouseButtonReleased(button))
            {
                state.ReleaseButton(b);
            }
            else if (Rl.IsMouseButtonDown(button))
            {
                state.PressButton(b);
            }
        }

        var mouse = Rl.GetMousePosition();
        // raylib counts y down from the top, the engine up from the bottom: in a 600-pixel window,
        // a mouse y of 10 becomes 590.
        state.PointerPosition = new Vector2(mouse.X, ScreenHeight - mouse.Y);
        var wheel = Rl.GetMouseWheelMoveV();
        state.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        // raylib queues typed characters and returns 0 when none are left, so the loop takes all
        // that arrived, in order.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            // Only whole Unicode scalar values become text (a stray surrogate would not convert).
            if (Rune.IsValid(c))
            {
                state.TypeText(char.ConvertFromUtf32(c));
            }
        }
    }

    public void Dispose() => Close();

    private static bool IsEditingKey(KeyCode key) =>
        key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow;

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, (KeyboardKey)259), (KeyCode.Tab, (KeyboardKey)258), (KeyCode.Return, (KeyboardKey)257),
            (KeyCode.Pause, (KeyboardKey)284), (KeyCode.Escape, (KeyboardKey)256), (KeyCode.Space, (KeyboardKey)32),
            (KeyCode.Quote, (KeyboardKey)39), (KeyCode.Comma, (KeyboardKey)44), (KeyCode.Minus, (KeyboardKey)45),
            (KeyCode.Period, (KeyboardKey)46), (KeyCode.Slash, (KeyboardKey)47), (KeyCode.Semicolon, (KeyboardKey)59),
            (KeyCode.Equals, (KeyboardKey)61), (KeyCode.LeftBracket, (KeyboardKey)91), (KeyCode.Backslash, (KeyboardKey)92),
            (KeyCode.RightBracket, (KeyboardKey)93), (KeyCode.BackQuote, (KeyboardKey)96), (KeyCode.Delete, (KeyboardKey)261),
            (KeyCode.KeypadEnter, (KeyboardKey)335), (KeyCode.UpArrow, (KeyboardKey)265), (KeyCode.DownArrow, (KeyboardKey)264),
            (KeyCode.RightArrow, (KeyboardKey)262), (KeyCode.LeftArrow, (KeyboardKey)263), (KeyCode.Insert, (KeyboardKey)260),
            (KeyCode.Home, (KeyboardKey)268), (KeyCode.End, (KeyboardKey)269), (KeyCode.PageUp, (KeyboardKey)266),
            (KeyCode.PageDown, (KeyboardKey)267), (KeyCode.CapsLock, (KeyboardKey)280), (KeyCode.RightShift, (KeyboardKey)344),
            (KeyCode.LeftShift, (KeyboardKey)340), (KeyCode.RightControl, (KeyboardKey)345), (KeyCode.LeftControl, (KeyboardKey)341),
            (KeyCode.RightAlt, (KeyboardKey)346), (KeyCode.LeftAlt, (KeyboardKey)342),
        };
        // These loops rely on consecutive values in both enums: i = 3 pairs Alpha3 with 51 and
        // Keypad3 with 323.
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, (KeyboardKey)(48 + i)));
            map.Add((KeyCode.Keypad0 + i, (KeyboardKey)(320 + i)));
        }

        for (var i = 0; i < 26; i++)
        {
            // Letters use their uppercase ASCII codes, whatever Shift does: i = 2 pairs C with 67.
            map.Add((KeyCode.A + i, (KeyboardKey)(65 + i)));
        }

        // Covers F1 to F12 only: i = 4 pairs F5 with 294.
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, (KeyboardKey)(290 + i)));
        }

        return map.ToArray();
    }
}
