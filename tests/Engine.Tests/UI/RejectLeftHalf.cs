using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A raycast filter that lets the pointer through on the left half of the object's rectangle.</summary>
public sealed class RejectLeftHalf : Behaviour, ICanvasRaycastFilter
{
    public List<Vector2> Asked { get; } = new();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        Asked.Add(screenPoint);
        var r = ((RectTransform)Transform).GetWorldRect();
        return screenPoint.x >= r.Center.x;
    }
}
