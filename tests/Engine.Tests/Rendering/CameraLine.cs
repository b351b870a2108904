using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>On a camera's object: records its post render and draws a world line from (-50, 0) to (50, 0).</summary>
public sealed class CameraLine : Behaviour
{
    public static readonly List<string> Order = new();

    public Color Color { get; set; } = Color.Red;

    public override void OnPostRender()
    {
        Order.Add(Name);
        GL.Begin(GL.LINES);
        GL.Color(Color);
        GL.Vertex3(-50f, 0f, 0f);
        GL.Vertex3(50f, 0f, 0f);
        GL.End();
    }
}
