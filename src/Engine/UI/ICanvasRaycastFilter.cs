using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A component that narrows where its object (and its children) can be hit by the pointer:
/// asked for each pointer position that lies in the rectangle; false lets the pointer pass through.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
