using Engine.Core;
using Engine.Rendering;

/// <summary>Fits a panel between letterbox bars: <see cref="IpadFitting"/> keeps it off a 192-pixel band at the top and the bottom.</summary>
public class IPadFit : Behaviour
{
    private const float Band = 192f;

    private RectTransform? target;

    /// <summary>Set in the asset: the panel to fit.</summary>
    public RectTransform? Target
    {
        get => target;
        set => target = value;
    }

    public void IpadFitting()
    {
        var t = target ?? throw new InvalidOperationException($"IPadFit on \"{GameObject.HierarchyPath}\" has no target.");
        float height = Screen.Height;
        t.AnchorMin = new Vector2(0f, Band / height);
        t.AnchorMax = new Vector2(1f, (height - Band) / height);
    }
}
