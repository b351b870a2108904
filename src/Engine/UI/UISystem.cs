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

    /// <summary>Objects visited by layout passes in this world so far.</summary>
    internal static long LayoutVisits => EngineContext.Current.UiLayoutVisits;

    private const int MaxLayoutPasses = 3;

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

            Layout(canvas.Transform, !UiSettings.IncrementalLayout);
        }

        // A controller that resized its object flagged the parent, already laid out in this pass: lay
        // out what was flagged again, a few times at most, so layouts that never settle cannot hang.
        for (var pass = 1; pass < MaxLayoutPasses && UiSettings.IncrementalLayout; pass++)
        {
            var again = false;
            foreach (var canvas in Roots)
            {
                if (canvas.Transform.LayoutFlagged)
                {
                    again = true;
                    Layout(canvas.Transform, false);
                }
            }

            if (!again)
            {
                break;
            }
        }

        foreach (var canvas in Roots)
        {
            Visit(canvas.Transform, 1f, true, null);
        }
    }

    /// <summary>
    /// Runs the layout controllers of the flagged branches, parents before children: a branch whose
    /// rectangle changed (<paramref name="full"/>) is laid out whole, elsewhere only the flagged
    /// objects, so an unchanged subtree is not entered. Flags are cleared before the controllers run,
    /// so what they move is flagged afresh and laid out in this pass when it lies below.
    /// </summary>
    private static void Layout(Transform t, bool full)
    {
        var go = t.GameObject;
        full |= t._layoutTree;
        var self = full || t._layoutSelf;
        t._layoutTree = false;
        t._layoutSelf = false;
        if (!go.ActiveInHierarchy)
        {
            // Nothing below runs while hidden; showing it again flags the whole branch.
            t._layoutBelow = false;
            return;
        }

        EngineContext.Current.UiLayoutVisits++;
        if (self)
        {
            foreach (var component in go._components)
            {
                if (component is ILayoutController controller and not Behaviour { IsActiveAndEnabled: false })
                {
                    try
                    {
                        controller.SetLayout();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"the layout of \"{go.HierarchyPath}\"");
                    }
                }
            }

            // What the controllers changed on this object is already laid out; its own size change
            // still lays out the branch below.
            full |= t._layoutTree;
            t._layoutTree = false;
            t._layoutSelf = false;
        }

        var below = full || t._layoutBelow;
        t._layoutBelow = false;
        if (!below)
        {
            return;
        }

        var children = t._children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (full || child.LayoutFlagged)
            {
                Layout(child, full);
            }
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
                item.Graphic.Render(g, item.Alpha);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing \"{item.Graphic.GameObject.HierarchyPath}\"");
            }
        }

        g.SetClip(null);
    }
}
