using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A plain rectangle of <see cref="Graphic.Color"/> with one rectangular hole (screen pixels) left
/// undrawn: four panels around it, so whatever lies below shows through. A hole that covers the
/// rectangle draws nothing; no hole fills it all. Where the pointer may pass is up to a raycast filter.
/// </summary>
public sealed class CutoutImage : Graphic
{
    /// <summary>The undrawn part in screen pixels; null for none.</summary>
    public Rect? Hole { get; set; }

    /// <summary>The panels drawn for <paramref name="area"/> around <paramref name="hole"/>: below, above, left, right (empty ones left out).</summary>
    public static List<Rect> Panels(Rect area, Rect? hole)
    {
        var panels = new List<Rect>(4);
        if (hole is not { } h)
        {
            panels.Add(area);
            return panels;
        }

        var xMin = Math.Clamp(h.XMin, area.XMin, area.XMax);
        var xMax = Math.Clamp(h.XMax, area.XMin, area.XMax);
        var yMin = Math.Clamp(h.YMin, area.YMin, area.YMax);
        var yMax = Math.Clamp(h.YMax, area.YMin, area.YMax);
        Keep(panels, Rect.MinMaxRect(area.XMin, area.YMin, area.XMax, yMin));
        Keep(panels, Rect.MinMaxRect(area.XMin, yMax, area.XMax, area.YMax));
        Keep(panels, Rect.MinMaxRect(area.XMin, yMin, xMin, yMax));
        Keep(panels, Rect.MinMaxRect(xMax, yMin, area.XMax, yMax));
        return panels;
    }

    protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
    {
        var color = DrawnColor(groupAlpha);
        if (color.a <= 0f)
        {
            return;
        }

        foreach (var panel in Panels(ScreenRect, Hole))
        {
            graphics.FillRect(panel, color);
        }
    }

    private static void Keep(List<Rect> panels, Rect r)
    {
        if (r.width > 0f && r.height > 0f)
        {
            panels.Add(r);
        }
    }
}
