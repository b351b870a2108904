using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Input as of this frame, refreshed by the loop from the backend at the start of each frame.
/// Pointer coordinates are screen pixels with the origin at the bottom left (y up), the same
/// space as world coordinates under a screen overlay canvas. Mouse and touch are one primary
/// pointer: the left button is finger 0. The state belongs to the current engine context.
/// </summary>
public static class Input
{
    /// <summary>Frames an F8 shake lasts.</summary>
    public const int ShakeFrames = 10;

    private static InputFrame S => Engine.Loop.EngineContext.Current.Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    public static bool AnyKey => S.AnyKey;

    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public static Vector3 MousePosition => S.MousePosition;

    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => S.InputString;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>1 while the primary pointer is pressed (and in the frame it is released), else 0.</summary>
    public static int TouchCount => S.TouchCount;

    public static bool TouchSupported => true;

    public static Touch GetTouch(int index) => S.GetTouch(index);

    /// <summary>
    /// The accelerometer. On desktop a settable vector (default: lying flat, (0, 0, -1)); pressing
    /// F8 shakes it for <see cref="ShakeFrames"/> frames.
    /// </summary>
    public static Vector3 Acceleration
    {
        get => S.Acceleration;
        set => S.Acceleration = value;
    }

    /// <summary>True while a simulated shake runs.</summary>
    public static bool IsShaking => S.IsShaking;

    /// <summary>Starts a simulated shake now, as F8 does.</summary>
    public static void SimulateShake() => S.SimulateShake();

    /// <summary>Takes this frame's input from what the backend polled.</summary>
    internal static void Update(InputState state) => S.Update(state);
}

/// <summary>The input of one world as of this frame (what <see cref="Input"/> reads).</summary>
internal sealed class InputFrame
{
    private readonly bool[] _held = new bool[InputState.KeyCount];
    private readonly bool[] _down = new bool[InputState.KeyCount];
    private readonly bool[] _up = new bool[InputState.KeyCount];
    private readonly bool[] _buttonHeld = new bool[InputState.ButtonCount];
    private readonly bool[] _buttonDown = new bool[InputState.ButtonCount];
    private readonly bool[] _buttonUp = new bool[InputState.ButtonCount];
    private Vector2 _pointer;
    private Vector2 _pointerDelta;
    private Vector3 _acceleration = new(0f, 0f, -1f);
    private int _shakeLeft;
    private bool _anyKey;
    private bool _anyKeyDown;

    public bool GetKey(KeyCode key) => Valid(key) && _held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(KeyCode key) => Valid(key) && _down[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(KeyCode key) => Valid(key) && _up[(int)key];

    public bool AnyKey => _anyKey;

    public bool AnyKeyDown => _anyKeyDown;

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector3 MousePosition => new(_pointer.x, _pointer.y, 0f);

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = string.Empty;

    public bool GetMouseButton(int button) => (uint)button < InputState.ButtonCount && _buttonHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < InputState.ButtonCount && _buttonDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < InputState.ButtonCount && _buttonUp[button];

    /// <summary>1 while the primary pointer is pressed (and in the frame it is released), else 0.</summary>
    public int TouchCount => _buttonHeld[0] || _buttonDown[0] || _buttonUp[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches.");
        }

        var phase = _buttonDown[0] ? TouchPhase.Began
            : _buttonUp[0] ? TouchPhase.Ended
            : _pointerDelta.SqrMagnitude > 0f ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, _pointer, _pointerDelta, phase);
    }

    /// <summary>
    /// The accelerometer. On desktop a settable vector (default: lying flat, (0, 0, -1)); pressing
    /// F8 shakes it for <see cref="Input.ShakeFrames"/> frames.
    /// </summary>
    public Vector3 Acceleration
    {
        get
        {
            if (_shakeLeft <= 0)
            {
                return _acceleration;
            }

            var sign = (_shakeLeft & 1) == 0 ? 1f : -1f;
            return _acceleration + new Vector3(3f * sign, 2f * sign, 0f);
        }

        set => _acceleration = value;
    }

    /// <summary>True while a simulated shake runs.</summary>
    public bool IsShaking => _shakeLeft > 0;

    /// <summary>Starts a simulated shake now, as F8 does.</summary>
    public void SimulateShake() => _shakeLeft = Input.ShakeFrames;

    /// <summary>Takes this frame's input from what the backend polled.</summary>
    internal void Update(InputState state)
    {
        _anyKey = false;
        _anyKeyDown = false;
        for (var k = 0; k < InputState.KeyCount; k++)
        {
            var held = state.KeysHeld[k];
            _down[k] = state.KeysPressed[k] || (held && !_held[k]);
            _up[k] = state.KeysReleased[k] || (!held && _held[k]);
            _held[k] = held;
            _anyKey |= held;
            _anyKeyDown |= _down[k];
        }

        for (var b = 0; b < InputState.ButtonCount; b++)
        {
            var held = state.ButtonsHeld[b];
            _buttonDown[b] = state.ButtonsPressed[b] || (held && !_buttonHeld[b]);
            _buttonUp[b] = state.ButtonsReleased[b] || (!held && _buttonHeld[b]);
            _buttonHeld[b] = held;
        }

        _pointerDelta = state.PointerPosition - _pointer;
        _pointer = state.PointerPosition;
        MouseScrollDelta = state.ScrollDelta;
        var typed = state.TypedText;
        InputString = typed.Length == 0 ? string.Empty : typed;
        if (state.Acceleration is { } a)
        {
            _acceleration = a;
        }

        if (_shakeLeft > 0)
        {
            _shakeLeft--;
        }

        if (_down[(int)KeyCode.F8])
        {
            _shakeLeft = Input.ShakeFrames;
        }
    }


    private static bool Valid(KeyCode key) => (uint)key < InputState.KeyCount;
}
