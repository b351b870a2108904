using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> over the input a backend polls, in the input stage of each
/// frame (see <see cref="Engine.Loop.EngineLoop.InputReplay"/>). Scripted presses and releases are
/// added to the polled ones and scripted holds stay held whatever the device reports, so a window's
/// real mouse and keyboard keep working beside the script. The scripted pointer position wins from
/// the script's first pointer command until the real pointer moves while no scripted button is down.
/// Screenshots and quitting are the host's: this class leaves them alone.
/// </summary>
public sealed class InputReplay
{
    private readonly InputCommand[] _commands;
    private readonly List<InputCommand> _active = [];
    private readonly HashSet<KeyCode> _keysHeld = [];
    private int _next;
    private bool _buttonHeld;
    private bool _ownsPointer;
    private Vector2 _pointer;
    private Vector2? _lastPolled;

    public InputReplay(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        Script = script;
        _commands = script.Commands.Where(static c => c.Kind is not (InputCommandKind.Screenshot or InputCommandKind.Quit)).ToArray();
    }

    public InputScript Script { get; }

    /// <summary>True once every input command has acted.</summary>
    public bool Finished => _next == _commands.Length && _active.Count == 0;

    /// <summary>
    /// Lays frame <paramref name="frame"/>'s scripted input over <paramref name="state"/>, which holds
    /// what the backend has just polled; <paramref name="screenHeight"/> turns the script's top-left
    /// points into the engine's bottom-left ones.
    /// </summary>
    public void Apply(InputState state, int frame, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(state);
        KeepHolds(state);
        FollowPointer(state);

        // Commands of frames already gone (a replay attached late) start now rather than never.
        while (_next < _commands.Length && _commands[_next].Frame <= frame)
        {
            _active.Add(_commands[_next++]);
        }

        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            Step(state, c, frame - c.Frame, screenHeight);
            if (frame >= c.EndFrame)
            {
                _active.RemoveAt(i--);
            }
        }
    }

    // A backend that copies its whole state each poll (the headless one) forgets what the script
    // holds; one that tracks the device (a window) would report a release the script did not make.
    private void KeepHolds(InputState state)
    {
        if (_buttonHeld)
        {
            state.ButtonsHeld[0] = true;
            state.ButtonsReleased[0] = false;
        }

        foreach (var key in _keysHeld)
        {
            state.KeysHeld[(int)key] = true;
            state.KeysReleased[(int)key] = false;
        }
    }

    private void FollowPointer(InputState state)
    {
        var polled = state.PointerPosition;
        if (_ownsPointer && !_buttonHeld && _lastPolled is { } last && polled != last)
        {
            _ownsPointer = false;
        }

        _lastPolled = polled;
        if (_ownsPointer)
        {
            state.PointerPosition = _pointer;
        }
    }

    private void Step(InputState state, InputCommand c, int step, int screenHeight)
    {
        switch (c.Kind)
        {
            case InputCommandKind.Down:
                MoveTo(state, c.Point, screenHeight);
                Press(state);
                break;
            case InputCommandKind.Up:
                MoveTo(state, c.Point, screenHeight);
                Release(state);
                break;
            case InputCommandKind.Move:
                MoveTo(state, c.Point, screenHeight);
                break;
            case InputCommandKind.Click:
                MoveTo(state, c.Point, screenHeight);
                PressOrRelease(state, step == 0);
                break;
            case InputCommandKind.Hold:
                MoveTo(state, c.Point, screenHeight);
                if (step == 0 || step == c.Count)
                {
                    PressOrRelease(state, step == 0);
                }

                break;
            case InputCommandKind.Drag:
                var t = Math.Min(step, c.Count) / (float)c.Count;
                MoveTo(state, c.Point + ((c.To - c.Point) * t), screenHeight);
                if (step == 0 || step > c.Count)
                {
                    PressOrRelease(state, step == 0);
                }

                break;
            case InputCommandKind.Key:
                KeyPressOrRelease(state, c.Key, step == 0);
                break;
            case InputCommandKind.KeyDown:
                KeyPressOrRelease(state, c.Key, true);
                break;
            case InputCommandKind.KeyUp:
                KeyPressOrRelease(state, c.Key, false);
                break;
            case InputCommandKind.Type:
                state.TypeText(c.Text);
                break;
        }
    }

    private void MoveTo(InputState state, Vector2 topLeft, int screenHeight)
    {
        _pointer = new Vector2(topLeft.x, screenHeight - topLeft.y);
        _ownsPointer = true;
        state.PointerPosition = _pointer;
    }

    private void PressOrRelease(InputState state, bool press)
    {
        if (press)
        {
            Press(state);
        }
        else
        {
            Release(state);
        }
    }

    private void Press(InputState state)
    {
        state.PressButton(0);
        _buttonHeld = true;
    }

    private void Release(InputState state)
    {
        state.ReleaseButton(0);
        _buttonHeld = false;
    }

    private void KeyPressOrRelease(InputState state, KeyCode key, bool press)
    {
        if (press)
        {
            state.PressKey(key);
            _keysHeld.Add(key);
        }
        else
        {
            state.ReleaseKey(key);
            _keysHeld.Remove(key);
        }
    }
}
