using BenchmarkDotNet.Attributes;
using Engine.UI;

namespace Bench;

/// <summary>
/// The 1,000-widget screen with one changing label per frame: the whole headless frame (layout,
/// raycast, drawing into the software framebuffer) and the UI walk alone (layout and the drawing
/// list, no drawing), with layout only where something changed (IncrementalLayout true) and, to
/// measure against, walked twice and laid out in full every frame (false). `widgets` mode of the
/// bench runs both settings interleaved in one process. Goal: a frame under 2 ms.
/// </summary>
[MemoryDiagnoser]
public class WidgetScreenBench
{
    private WidgetScreen? _screen;

    [Params(true, false)]
    public bool IncrementalLayout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        UiSettings.IncrementalLayout = IncrementalLayout;
        _screen = new WidgetScreen();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _screen?.Dispose();
        UiSettings.IncrementalLayout = true;
    }

    [Benchmark]
    public void FrameWithOneChangingLabel()
    {
        _screen!.ChangeLabel();
        _screen.Frame();
    }

    [Benchmark]
    public void LayoutWalkWithOneChangingLabel()
    {
        _screen!.ChangeLabel();
        WidgetScreen.Walk();
        if (!IncrementalLayout)
        {
            // The full mode walks in both UI stages.
            WidgetScreen.Walk();
        }
    }
}
