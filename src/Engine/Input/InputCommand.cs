using Engine.Core;

namespace Engine.Input;

/// <summary>
/// One line of an input script. Points are in screen pixels with the origin at the top left (y
/// down), as a person reads a screenshot; the replay turns them into the engine's bottom-left space.
/// </summary>
public sealed record InputCommand
{
    /// <summary>The line of the script it came from (1 for the first).</summary>
    public required int Line { get; init; }

    public required InputCommandKind Kind { get; init; }

    /// <summary>The frame it starts in (1 for the first frame of the run).</summary>
    public required int Frame { get; init; }

    /// <summary>The point of a pointer command (a drag's start).</summary>
    public Vector2 Point { get; init; }

    /// <summary>A drag's end point.</summary>
    public Vector2 To { get; init; }

    /// <summary>A drag's steps or a hold's frames.</summary>
    public int Count { get; init; }

    public KeyCode Key { get; init; }

    /// <summary>Typed text, or a screenshot's file.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>The last frame it acts in (the release of a click, drag, hold or key tap).</summary>
    public int EndFrame => Kind switch
    {
        InputCommandKind.Click or InputCommandKind.Key => Frame + 1,
        InputCommandKind.Drag => Frame + Count + 1,
        InputCommandKind.Hold => Frame + Count,
        _ => Frame,
    };

    /// <summary>True for commands that drive the pointer.</summary>
    public bool IsPointer => Kind is InputCommandKind.Down or InputCommandKind.Up or InputCommandKind.Move
        or InputCommandKind.Click or InputCommandKind.Drag or InputCommandKind.Hold;

    /// <summary>True for commands that press or release a key.</summary>
    public bool IsKey => Kind is InputCommandKind.Key or InputCommandKind.KeyDown or InputCommandKind.KeyUp;
}
