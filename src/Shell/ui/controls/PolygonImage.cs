using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace OrvaneEngine.UI;

/// <summary>An image that takes taps only inside the polygon collider on its object.</summary>
public class PolygonImage : Image, ICanvasRaycastFilter
{
    private PolygonCollider2D? _polygonCollider;
    private bool _reportedNoCollider;

    /// <summary>Carried for the screens; the hit test does not use it.</summary>
    public Engine.Core.Transform? root;

    public override void Awake()
    {
        base.Awake();
        _polygonCollider = GetComponent<PolygonCollider2D>();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        RectTransformUtility.ScreenPointToWorldPointInRectangle(RectTransform, screenPoint, eventCamera, out var world);
        if (_polygonCollider is null || _polygonCollider.IsDestroyed)
        {
            if (!_reportedNoCollider)
            {
                _reportedNoCollider = true;
                Log.Warning($"PolygonImage \"{GameObject.HierarchyPath}\" has no polygon collider; taps are taken anywhere in its rectangle.");
            }

            return RectTransform.ContainsWorldPoint(world);
        }

        return _polygonCollider.OverlapPoint(world);
    }
}
