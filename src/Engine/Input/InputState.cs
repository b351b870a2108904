using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Raw input as a backend reports it for one frame: held keys and buttons, presses and releases
/// since the last poll (so a tap shorter than a frame is not lost), the pointer in screen pixels
/// with the origin at the bottom left (y up), wheel and typed text. Tests script input by calling
/// the methods below on the headless backend's state between frames.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = 512;
    internal const int ButtonCount = 3;

    internal readonly bool[] KeysHeld = new bool[KeyCount];
    internal readonly bool[] KeysPressed = new bool[KeyCount];
    internal readonly bool[] KeysReleased = new bool[KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[ButtonCount];
    internal readonly bool[] ButtonsPressed = new bool[ButtonCount];
    internal readonly bool[] ButtonsReleased = new bool[ButtonCount];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Pointer position in screen pixels, origin bottom left, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement since the last poll (positive: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>An accelerometer reading when the device has one; null leaves <see cref="Input.Acceleration"/> as set.</summary>
    public Vector3? Acceleration { get; set; }

    /// <summary>Characters typed since the last poll.</summary>
    public string TypedText => _typed.Length == 0 ? string.Empty : _typed.ToString();

    public bool IsKeyHeld(KeyCode key) => Valid(key) && KeysHeld[(int)key];

    public bool IsButtonHeld(int button) => (uint)button < ButtonCount && ButtonsHeld[button];

    public void PressKey(KeyCode key)
    {
        if (Valid(key) && !KeysHeld[(int)key])
        {
            KeysHeld[(int)key] = true;
            KeysPressed[(int)key] = true;
        }
    }

    public void ReleaseKey(KeyCode key)
    {
        if (Valid(key) && KeysHeld[(int)key])
        {
            KeysHeld[(int)key] = false;
            KeysReleased[(int)key] = true;
        }
    }

    /// <summary>Press and release before the next frame: the key reads as down and up in that frame.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressButton(int button = 0)
    {
        if ((uint)button < ButtonCount && !ButtonsHeld[button])
        {
            ButtonsHeld[button] = true;
            ButtonsPressed[button] = true;
        }
    }

    public void ReleaseButton(int button = 0)
    {
        if ((uint)button < ButtonCount && ButtonsHeld[button])
        {
            ButtonsHeld[button] = false;
            ButtonsReleased[button] = true;
        }
    }

    /// <summary>Moves the pointer there and presses the primary button.</summary>
    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        PressButton(0);
    }

    /// <summary>Moves the pointer there and releases the primary button.</summary>
    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        ReleaseButton(0);
    }

    public void TypeText(string text) => _typed.Append(text);

    /// <summary>Copies everything into <paramref name="target"/> and clears this state's per-poll events.</summary>
    public void TransferTo(InputState target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Array.Copy(KeysHeld, target.KeysHeld, KeyCount);
        Array.Copy(KeysPressed, target.KeysPressed, KeyCount);
        Array.Copy(KeysReleased, target.KeysReleased, KeyCount);
        Array.Copy(ButtonsHeld, target.ButtonsHeld, ButtonCount);
        Array.Copy(ButtonsPressed, target.ButtonsPressed, ButtonCount);
        Array.Copy(ButtonsReleased, target.ButtonsReleased, ButtonCount);
        target.PointerPosition = PointerPosition;
        target.ScrollDelta = ScrollDelta;
        target.Acceleration = Acceleration;
        target._typed.Clear().Append(_typed);
        ClearEvents();
    }

    /// <summary>Forgets presses, releases, wheel and typed text (held state stays).</summary>
    public void ClearEvents()
    {
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        ScrollDelta = default;
        _typed.Clear();
    }

    /// <summary>Everything released and forgotten.</summary>
    public void Reset()
    {
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        ClearEvents();
        PointerPosition = default;
        Acceleration = null;
    }

    private static bool Valid(KeyCode key) => (uint)key < KeyCount;
}
