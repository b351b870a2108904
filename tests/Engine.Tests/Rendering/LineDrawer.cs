using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Draws one horizontal screen-space line at y = 300 after the scene.</summary>
public sealed class LineDrawer : Behaviour
{
    public override void OnPostRender()
    {
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        GL.Begin(GL.LINES);
        GL.Color(Color.Green);
        GL.Vertex3(10, 300.5f, 0);
        GL.Vertex3(790, 300.5f, 0);
        GL.Vertex3(5, 5, 0);
        GL.End();
        GL.PopMatrix();
    }
}
