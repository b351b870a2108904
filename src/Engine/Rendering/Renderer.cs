using Engine.Backends;
using Engine.Core;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>
/// Puts each frame on the screen: clears it at the loop's "render" stage and draws the world's
/// <see cref="MeshRenderer"/>s in sorting order, lets GL lines draw in
/// OnPostRender, then the UI canvases draw ("ui draw") before the immediate-mode GUI, which comes
/// last. A window is cleared every frame; a headless world once it has UI (until then its
/// software screen is left as drawn, which keeps frames without UI free of the clear).
/// </summary>
public static class Renderer
{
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

    internal static void BeginScene()
    {
        var context = EngineContext.Current;
        // A headless world with nothing that draws keeps its framebuffer as tests left it; once UI or a camera draws,
        // every frame starts from the clear colour, as a window's does.
        if (!context.HasUi && Camera.AllCameras.Count == 0 && context.Loop is { Settings.Headless: true })
        {
            return;
        }

        var g = Graphics;
        if (g is null)
        {
            return;
        }

        g.SetClip(null);
        g.Clear(ClearColor);
        MeshRenderer.DrawAll(g);
    }

    /// <summary>Runs one drawer of the overlay place (after the scene and OnPostRender, before OnGUI).</summary>
    internal static void DrawOverlay(Action draw)
    {
        var g = Graphics;
        if (g is null)
        {
            return;
        }

        try
        {
            draw();
        }
        catch (Exception e)
        {
            // A broken overlay must not take the rest of the frame with it.
            Engine.Platform.Log.Exception(e, "drawing an overlay");
        }

        g.SetClip(null);
    }
}
