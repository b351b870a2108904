using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Input as of this frame, refreshed by the loop from the backend at the start of each frame.
/// Pointer coordinates are screen pixels with the origin at the bottom left (y up), the same
/// space as world coordinates under a screen overlay canvas. Mouse and touch are one primary
/// pointer: the left button is finger 0.
/// </summary>
public static class Input
{
    /// <summary>Frames an F8 shake lasts.</summary>
    public const int ShakeFrames = 10;

    private static readonly bool[] Held = new bool[InputState.KeyCount];
    private static readonly bool[] Down = new bool[InputState.KeyCount];
    private static readonly bool[] Up = new bool[InputState.KeyCount];
    private static readonly bool[] ButtonHeld = new bool[InputState.ButtonCount];
    private static readonly bool[] ButtonDown = new bool[InputState.ButtonCount];
    private static readonly bool[] ButtonUp = new bool[InputState.ButtonCount];
    private static Vector2 _pointer;
    private static Vector2 _pointerDelta;
    private static Vector3 _acceleration = new(0f, 0f, -1f);
    private static int _shakeLeft;
    private static bool _anyKey;
    private static bool _anyKeyDown;

    public static bool GetKey(KeyCode key) => Valid(key) && Held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => Valid(key) && Down[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => Valid(key) && Up[(int)key];

    public static bool AnyKey => _anyKey;

    public static bool AnyKeyDown => _anyKeyDown;

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public static Vector3 MousePosition => new(_pointer.x, _pointer.y, 0f);

    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString { get; private set; } = string.Empty;

    public static bool GetMouseButton(int button) => (uint)button < InputState.ButtonCount && ButtonHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < InputState.ButtonCount && ButtonDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < InputState.ButtonCount && ButtonUp[button];

    /// <summary>1 while the primary pointer is pressed (and in the frame it is released), else 0.</summary>
    public static int TouchCount => ButtonHeld[0] || ButtonDown[0] || ButtonUp[0] ? 1 : 0;

    public static bool TouchSupported => true;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches.");
        }

        var phase = ButtonDown[0] ? TouchPhase.Began
            : ButtonUp[0] ? TouchPhase.Ended
            : _pointerDelta.SqrMagnitude > 0f ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, _pointer, _pointerDelta, phase);
    }

    /// <summary>
    /// The accelerometer. On desktop a settable vector (default: lying flat, (0, 0, -1)); pressing
    /// F8 shakes it for <see cref="ShakeFrames"/> frames.
    /// </summary>
    public static Vector3 Acceleration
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
    public static bool IsShaking => _shakeLeft > 0;

    /// <summary>Starts a simulated shake now, as F8 does.</summary>
    public static void SimulateShake() => _shakeLeft = ShakeFrames;

    /// <summary>Takes this frame's input from what the backend polled.</summary>
    internal static void Update(InputState state)
    {
        _anyKey = false;
        _anyKeyDown = false;
        for (var k = 0; k < InputState.KeyCount; k++)
        {
            var held = state.KeysHeld[k];
            Down[k] = state.KeysPressed[k] || (held && !Held[k]);
            Up[k] = state.KeysReleased[k] || (!held && Held[k]);
            Held[k] = held;
            _anyKey |= held;
            _anyKeyDown |= Down[k];
        }

        for (var b = 0; b < InputState.ButtonCount; b++)
        {
            var held = state.ButtonsHeld[b];
            ButtonDown[b] = state.ButtonsPressed[b] || (held && !ButtonHeld[b]);
            ButtonUp[b] = state.ButtonsReleased[b] || (!held && ButtonHeld[b]);
            ButtonHeld[b] = held;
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

        if (Down[(int)KeyCode.F8])
        {
            _shakeLeft = ShakeFrames;
        }
    }

    internal static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(ButtonHeld);
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        _pointer = default;
        _pointerDelta = default;
        _acceleration = new Vector3(0f, 0f, -1f);
        _shakeLeft = 0;
        _anyKey = false;
        _anyKeyDown = false;
        MouseScrollDelta = default;
        InputString = string.Empty;
    }

    private static bool Valid(KeyCode key) => (uint)key < InputState.KeyCount;
}
