using Engine.Backends.Headless;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Rendering;

/// <summary>OnPostRender per camera: cameras in ascending depth, each one's lines seen through it.</summary>
public sealed class PostRenderTests : EngineTest
{
    private CameraLine AddCamera(string name, float depth, Vector3 eye, Color color)
    {
        var go = new GameObject(name);
        var camera = go.AddComponent<Camera>();
        camera.Depth = depth;
        camera.OrthographicSize = 300f;
        go.Transform.Position = eye;
        var line = go.AddComponent<CameraLine>();
        line.Color = color;
        return line;
    }

    [Fact]
    public void CamerasRunInAscendingDepthAndADisabledOneIsSkipped()
    {
        CameraLine.Order.Clear();
        AddCamera("Late", 5, new Vector3(400, 300, -10), Color.Red);
        AddCamera("Early", -1, new Vector3(400, 300, -10), Color.Red);
        var off = AddCamera("Off", 0, new Vector3(400, 300, -10), Color.Red);
        off.GameObject.GetComponent<Camera>()!.Enabled = false;

        Frames(1);

        Assert.Equal(["Early", "Late"], CameraLine.Order);
    }

    [Fact]
    public void EachCamerasLinesAreProjectedByThatCamera()
    {
        // The same world line (y = 0, x from -50 to 50) seen by two cameras looking at different places.
        AddCamera("Low", 0, new Vector3(0, 100, -10), Color.Red);
        AddCamera("High", 1, new Vector3(0, -100, -10), Color.Green);

        Frames(1);
        var g = (SoftwareGraphics)Renderer.Graphics!;

        // A camera 100 above the line sees it 100 below the screen's middle (y 200), the other 100 above (y 400).
        Assert.Equal(Color.FromBytes(255, 0, 0), g.GetPixel(400, 200));
        Assert.Equal(Color.FromBytes(0, 255, 0), g.GetPixel(400, 400));
        Assert.NotEqual(Color.FromBytes(255, 0, 0), g.GetPixel(400, 400));
        Assert.NotEqual(Color.FromBytes(0, 255, 0), g.GetPixel(400, 200));
        Assert.NotEqual(Color.FromBytes(255, 0, 0), g.GetPixel(400, 300));
    }
}
