namespace Engine.UI;

/// <summary>How far a <see cref="ScrollRect"/>'s content may move. Elastic content is held at the edges as clamped content is.</summary>
public enum MovementType
{
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}
