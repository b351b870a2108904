using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Shell.Tests.Infrastructure;

namespace Shell.Tests.UI;

/// <summary>The UI components' engine world: every test in it runs serially (one engine world per process).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiSerialCollection
{
    public const string Name = "UI components";
}

/// <summary>A headless world on a fixed 50 ms clock with a root canvas named "Canvas" and an event system.</summary>
public sealed class UiWorld : TestWorld
{
    public UiWorld(int width = 800, int height = 600)
        : base("ui-world-", 0.05, width, height, root => new EngineSettings { DataRoot = root, FixedFrameTime = 0.05, Headless = true })
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public Canvas Canvas { get; }

    public Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    public static GameObject Child(Component parent, string name, float x, float y, float w, float h) =>
        TestSupport.UiRects.Child(parent.Transform, name, x, y, w, h);

    /// <summary>Presses and releases the primary pointer at a screen point within one frame each.</summary>
    public void Tap(float x, float y)
    {
        Backend.Input.PointerDown(new Vector2(x, y));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(x, y));
        Frames(1);
    }

    public bool LoggedError(string message) => HasLogged(Engine.Platform.LogType.Error, message);

    public int ErrorCount => Logged.Count(l => l.Type is Engine.Platform.LogType.Error or Engine.Platform.LogType.Exception);
}
