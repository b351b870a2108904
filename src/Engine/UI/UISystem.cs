using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Runs the UI each frame: fits root canvases to the screen, runs layout controllers, builds the
/// list of visible graphics in drawing order (root canvases by sorting order, each in hierarchy
/// order), lets the event system raycast against it ("ui events" stage), and draws it ("ui draw"
/// stage). Both stages idle until a canvas or event system has been enabled in the world.
/// </summary>
internal static class UISystem
{
    internal readonly record struct DrawItem(Graphic Graphic, float Alpha, Rect? Clip, bool BlocksRaycasts);

    /// <summary>What the last walk saw: the change counters and the screen size.</summary>
    internal readonly record struct BuildStamp(int Ui, int Hierarchy, int Width, int Height);

    /// <summary>Canvas walks in this world so far (one per frame at most while the UI changes).</summary>
    internal static long Walks => EngineContext.Current.UiWalks;

    private static List<DrawItem> Items => EngineContext.Current.UiDrawList;

    private static List<Canvas> Roots => EngineContext.Current.UiRoots;

    internal static IReadOnlyList<DrawItem> DrawList => Items;

    /// <summary>A canvas or event system was enabled: the world has UI to run from now on.</summary>
    internal static void NoteUi() => EngineContext.Current.HasUi = true;

    /// <summary>
    /// Brings layout and the drawing list up to date when anything the walk reads has changed since the
    /// last walk (transforms, hierarchy, live behaviours, groups, the screen size); otherwise the last
    /// walk stands, so a frame where nothing moved walks no canvas at all.
    /// </summary>
    internal static void EnsureBuilt()
    {
        var context = EngineContext.Current;
        var stamp = new BuildStamp(World.UiVersion, World.HierarchyVersion, Screen.Width, Screen.Height);
        if (UiSettings.IncrementalLayout && context.UiBuilt == stamp)
        {
            return;
        }

        Rebuild();
        context.UiBuilt = new BuildStamp(World.UiVersion, World.HierarchyVersion, Screen.Width, Screen.Height);
        context.UiWalks++;
    }

    /// <summary>Lays out and rebuilds the drawing list now.</summary>
    internal static void Rebuild()
    {
        Items.Clear();
        Roots.Clear();
        foreach (var c in Canvas.Live)
        {
            if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled || !c.IsRootCanvas || !c.HasLiveCamera)
            {
                continue;
            }

            // Insertion keeps it stable: equal sorting orders stay in the order the canvases were enabled in.
            var at = Roots.Count;
            while (at > 0 && Roots[at - 1].SortingOrder > c.SortingOrder)
            {
                at--;
            }

            Roots.Insert(at, c);
        }

        var w = Screen.Width;
        var h = Screen.Height;
        foreach (var canvas in Roots)
        {
            if (w > 0 && h > 0)
            {
                canvas.FitToScreen(w, h);
            }

            Visit(canvas.Transform, 1f, true, null);
        }
    }

    private static void Visit(Transform t, float alpha, bool blocks, Rect? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in go._components)
        {
            switch (component)
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha = group.IgnoreParentGroups ? Math.Clamp(group.Alpha, 0f, 1f) : alpha * Math.Clamp(group.Alpha, 0f, 1f);
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case ILayoutController controller when component is not Behaviour { IsActiveAndEnabled: false }:
                    try
                    {
                        controller.SetLayout();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"the layout of \"{go.HierarchyPath}\"");
                    }

                    break;
            }
        }

        var rect = t as RectTransform;
        var hidesMask = go.GetComponent<Mask>() is { IsActiveAndEnabled: true, ShowMaskGraphic: false };
        foreach (var component in go._components)
        {
            if (component is UIBehaviour { IsActiveAndEnabled: true } ui && rect is not null)
            {
                var size = rect.Rect.Size;
                var last = ui._lastSize;
                if (!size.x.Equals(last.x) || !size.y.Equals(last.y))
                {
                    ui._lastSize = size;
                    if (!float.IsNaN(last.x))
                    {
                        try
                        {
                            ui.OnRectTransformDimensionsChange();
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e, $"the size change of \"{go.HierarchyPath}\"");
                        }
                    }
                }
            }

            if (component is Graphic { IsActiveAndEnabled: true } g && rect is not null)
            {
                if (hidesMask)
                {
                    Items.Add(new DrawItem(g, 0f, clip, blocks));
                    continue;
                }

                Items.Add(new DrawItem(g, alpha, clip, blocks));
            }
        }

        if (rect is not null && go.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } rectMask)
        {
            var r = rectMask.ScreenRect;
            clip = clip is { } c ? Intersect(c, r) : r;
        }

        var children = t._children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], alpha, blocks, clip);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    internal static void ProcessEvents()
    {
        if (!EngineContext.Current.HasUi || Canvas.Live.Count == 0)
        {
            return;
        }

        EnsureBuilt();
        EventSystem.Current?.Process();
    }

    internal static void Draw()
    {
        if (!EngineContext.Current.HasUi)
        {
            return;
        }

        Renderer.DrawOverlay(DrawCanvases);
    }

    private static void DrawCanvases()
    {
        var g = Renderer.Graphics;
        if (g is null || Canvas.Live.Count == 0)
        {
            return;
        }

        EnsureBuilt();
        foreach (var item in Items)
        {
            if (item.Alpha <= 0f || !EngineObject.IsAlive(item.Graphic) || item.Graphic.Cull)
            {
                continue;
            }

            g.SetClip(item.Clip);
            try
            {
                item.Graphic.OnDraw(g, item.Alpha);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing \"{item.Graphic.GameObject.HierarchyPath}\"");
            }
        }

        g.SetClip(null);
    }
}
