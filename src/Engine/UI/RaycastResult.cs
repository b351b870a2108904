using Engine.Core;

namespace Engine.UI;

/// <summary>One object under the pointer; <see cref="Depth"/> grows toward the top of the drawing order.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}
