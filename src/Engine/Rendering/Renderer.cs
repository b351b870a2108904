using Engine.Backends;
using Engine.Core;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>
/// Puts each frame on the screen: clears it at the loop's render stage, lets GL lines draw in
/// OnPostRender, then draws the overlays (UI canvases) before the immediate-mode GUI, which comes
/// last. It attaches itself to the running loop the first time anything draws.
/// </summary>
public static class Renderer
{
    private static EngineLoop? _attached;
    private static Action[] _overlays = Array.Empty<Action>();

    /// <summary>The colour the screen is cleared to at the start of each frame.</summary>
    public static Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.11f, 1f);

    /// <summary>The running loop's drawing surface, or null without one.</summary>
    public static IGraphics? Graphics
    {
        get
        {
            var loop = EngineLoop.Current;
            return loop is { Backend.IsOpen: true } ? loop.Backend.Graphics : null;
        }
    }

    /// <summary>Hooks the frame stages of the running loop (once per loop).</summary>
    public static void Attach()
    {
        var loop = EngineLoop.Current;
        if (loop is null || ReferenceEquals(loop, _attached))
        {
            return;
        }

        _attached = loop;
        loop.Rendering += BeginScene;
        loop.BeforeGui += DrawOverlays;
    }

    /// <summary>Adds a drawer of the overlay stage (after the scene and OnPostRender, before OnGUI).</summary>
    public static void AddOverlay(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (Array.IndexOf(_overlays, draw) < 0)
        {
            _overlays = [.. _overlays, draw];
        }

        Attach();
    }

    private static void BeginScene()
    {
        var g = Graphics;
        if (g is null)
        {
            return;
        }

        g.SetClip(null);
        g.Clear(ClearColor);
    }

    private static void DrawOverlays()
    {
        var g = Graphics;
        if (g is null)
        {
            return;
        }

        foreach (var draw in _overlays)
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                // One broken overlay must not blank the others.
                Engine.Platform.Log.Exception(e, "drawing an overlay");
            }
        }

        g.SetClip(null);
    }
}
