using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Immediate line segments drawn after the scene (from OnPostRender): <see cref="Begin"/> with
/// <see cref="LINES"/>, a colour, vertex pairs (each two consecutive vertices make one segment),
/// <see cref="End"/>. Vertices are world points seen through the camera whose OnPostRender is running
/// (else <see cref="Camera.Main"/>, else the first enabled camera), or screen pixels after
/// <see cref="LoadPixelMatrix"/> (until <see cref="PopMatrix"/>). A material's pass set with
/// <see cref="Material.SetPass"/> tints the lines until the behaviour's OnPostRender returns.
/// </summary>
public static class GL
{
    public const int LINES = 1;

    private static readonly List<(Vector3 Point, Foundation.Color Color)> Vertices = new();
    private static Foundation.Color _color = Foundation.Color.White;
    private static bool _open;
    private static bool _pixels;
    private static Material? _pass;

    /// <summary>The camera whose OnPostRender runs now (null outside a camera's pass).</summary>
    internal static Camera? RenderingCamera { get; set; }

    /// <summary>The material whose pass tints the lines, if one was set.</summary>
    internal static Material? ActivePass => _pass;

    internal static void SetPass(Material material) => _pass = material;

    /// <summary>A behaviour's post render is over: its pixel matrix and material pass do not leak into the next.</summary>
    internal static void EndPass()
    {
        _pass = null;
        _pixels = false;
    }

    public static void PushMatrix()
    {
    }

    public static void PopMatrix() => _pixels = false;

    /// <summary>Vertices that follow are screen pixels (origin bottom left).</summary>
    public static void LoadPixelMatrix() => _pixels = true;

    public static void Begin(int mode)
    {
        if (mode != LINES)
        {
            Log.Error($"GL.Begin: mode {mode} is not supported; only GL.LINES is.");
        }

        Vertices.Clear();
        _open = true;
    }

    public static void Color(Foundation.Color color) => _color = color;

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 point)
    {
        if (_open)
        {
            Vertices.Add((point, _color));
        }
    }

    /// <summary>Draws the segments given since <see cref="Begin"/>; an odd last vertex is dropped.</summary>
    public static void End()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        var g = Renderer.Graphics;
        var camera = RenderingCamera ?? Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
        var tint = _pass is { } pass ? pass.Color : Foundation.Color.White;
        if (g is null)
        {
            Vertices.Clear();
            return;
        }

        for (var i = 0; i + 1 < Vertices.Count; i += 2)
        {
            var a = Vertices[i].Point;
            var b = Vertices[i + 1].Point;
            if (!_pixels && camera is not null)
            {
                a = camera.WorldToScreenPoint(a);
                b = camera.WorldToScreenPoint(b);
            }

            g.DrawLine(a, b, Vertices[i].Color * tint);
        }

        Vertices.Clear();
    }
}
