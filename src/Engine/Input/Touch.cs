using Engine.Core;

namespace Engine.Input;

/// <summary>One touch; on desktop the primary pointer (left button) appears as finger 0.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    public int FingerId { get; }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; }

    public Vector2 DeltaPosition { get; }

    public TouchPhase Phase { get; }
}
