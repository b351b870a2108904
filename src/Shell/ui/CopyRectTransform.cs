using Engine.Core;
using Engine.UI;

/// <summary>
/// On its first frame gives every marked image under "Canvas" the placement of the first marked image that shows
/// the same sprite: pivot, anchors, offsets, anchored position and width; each keeps its own height.
/// </summary>
public class CopyRectTransform : Behaviour
{
    private readonly Dictionary<string, List<RectTransform>> AllRect = new(StringComparer.Ordinal);

    // Sprite names in the order they were first met: the copy runs in that order.
    private readonly List<string> _order = new();

    internal IReadOnlyDictionary<string, List<RectTransform>> Collected => AllRect;

    public override void Start()
    {
        var canvas = GameObject.Find("Canvas")
            ?? throw new InvalidOperationException("CopyRectTransform found no object named \"Canvas\".");
        Collect(canvas.Transform);
        foreach (var name in _order)
        {
            Copy(AllRect[name]);
        }
    }

    private void Collect(Transform root)
    {
        var pending = new Stack<Transform>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (!t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (t is RectTransform rt
                && t.GameObject.GetComponent<CopyRectTransformItem>() is not null
                && t.GameObject.GetComponent<Image>() is { Sprite: { } sprite }
                && !string.IsNullOrEmpty(sprite.Name))
            {
                if (!AllRect.TryGetValue(sprite.Name, out var list))
                {
                    AllRect[sprite.Name] = list = new List<RectTransform>();
                    _order.Add(sprite.Name);
                }

                list.Add(rt);
            }

            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                pending.Push(t.GetChild(i));
            }
        }
    }

    private static void Copy(List<RectTransform> list)
    {
        var template = list[0];
        var width = template.Rect.width;
        foreach (var rt in list)
        {
            var ownHeight = rt.Rect.height;
            rt.Pivot = template.Pivot;
            rt.AnchorMin = template.AnchorMin;
            rt.AnchorMax = template.AnchorMax;
            rt.OffsetMin = template.OffsetMin;
            rt.OffsetMax = template.OffsetMax;
            rt.AnchoredPosition = template.AnchoredPosition;
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, ownHeight);
        }
    }
}
