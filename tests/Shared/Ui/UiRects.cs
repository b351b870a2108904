using Engine.Core;

namespace TestSupport;

/// <summary>UI elements placed by plain rectangles, for tests and benches that build screens in code.</summary>
public static class UiRects
{
    /// <summary>A child whose rectangle is (x, y, w, h) in the parent, measured from the parent's bottom-left corner.</summary>
    public static GameObject Child(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Engine.Foundation.Vector2.Zero;
        rt.AnchorMax = Engine.Foundation.Vector2.Zero;
        rt.Pivot = Engine.Foundation.Vector2.Zero;
        rt.AnchoredPosition = new Engine.Foundation.Vector2(x, y);
        rt.SizeDelta = new Engine.Foundation.Vector2(w, h);
        return go;
    }
}
