namespace Engine.Input;

/// <summary>What one line of an input script does (see <see cref="InputScript"/>).</summary>
public enum InputCommandKind
{
    /// <summary>Pointer to (x, y), primary button down.</summary>
    Down,

    /// <summary>Pointer to (x, y), primary button up.</summary>
    Up,

    /// <summary>Pointer to (x, y), buttons as they are.</summary>
    Move,

    /// <summary>Down at (x, y) in its frame, up there in the next.</summary>
    Click,

    /// <summary>Down at the start point, N equal steps to the end point, up there one frame later.</summary>
    Drag,

    /// <summary>Down at (x, y), held for N frames, up in the frame after them.</summary>
    Hold,

    /// <summary>A key down in its frame, up in the next.</summary>
    Key,

    KeyDown,

    KeyUp,

    /// <summary>Text typed in its frame (what an input field receives).</summary>
    Type,

    /// <summary>A PNG of the frame once it is drawn; done by the host, not by the input stage.</summary>
    Screenshot,

    /// <summary>The run ends after this frame; done by the host.</summary>
    Quit,
}
