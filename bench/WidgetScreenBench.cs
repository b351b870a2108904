using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Foundation;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;

namespace Bench;

/// <summary>
/// One headless frame of a screen of 1,000 widgets (buttons with labels, images, texts and a scroll
/// view of grid cells) where one label changes per frame, with the UI laid out only where something
/// changed (IncrementalLayout true) and, for comparison in the same process, walked twice and laid
/// out in full every frame (false). Goal: well under the 16.7 ms of a 60 Hz frame, aiming at 2 ms.
/// </summary>
[MemoryDiagnoser]
public class WidgetScreenBench
{
    private EngineLoop? _loop;
    private Text? _changing;
    private int _frame;

    [Params(true, false)]
    public bool IncrementalLayout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        UiSettings.IncrementalLayout = IncrementalLayout;
        _loop = new EngineLoop(new HeadlessBackend(1.0 / 60.0, 1280, 720), new EngineSettings { Headless = true, FixedFrameTime = 1.0 / 60.0, TargetFrameRate = 0 });
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var widgets = 0;
        for (var i = 0; i < 200; i++)
        {
            var button = Child(canvas, "button" + i, (i % 20) * 60, (i / 20) * 30, 56, 26).AddComponent<Button>();
            var label = Child(button, "label", 0, 0, 56, 26).AddComponent<Text>();
            label.Content = "B" + i;
            _changing ??= label;
            widgets += 2;
        }

        for (var i = 0; i < 300; i++)
        {
            Child(canvas, "image" + i, (i % 30) * 40, 320 + ((i / 30) * 12), 38, 10).AddComponent<Image>().Color = Color.Blue;
            widgets++;
        }

        var scroll = Child(canvas, "scroll", 900, 320, 360, 380).AddComponent<ScrollRect>();
        var content = Child(scroll, "content", 0, 0, 360, 2000);
        scroll.Content = (RectTransform)content.Transform;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40f, 20f);
        for (var i = 0; widgets < 1000; i++)
        {
            var cell = Child(content.Transform, "cell" + i, 0, 0, 40, 20);
            cell.AddComponent<Text>().Content = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            widgets++;
        }

        _loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        UiSettings.IncrementalLayout = true;
    }

    [Benchmark]
    public void FrameWithOneChangingLabel()
    {
        _changing!.Content = (++_frame & 1023).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _loop!.RunFrame();
    }

    private static GameObject Child(Component parent, string name, float x, float y, float w, float h) =>
        TestSupport.UiRects.Child(parent.Transform, name, x, y, w, h);
}
