using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Host;

namespace Bench;

/// <summary>
/// One frame of the demo scene (a canvas with texts, a bar and a button): headless, where the
/// UI is laid out, raycast and drawn into the software framebuffer, and in a real window under a
/// display (Xvfb in CI), unpaced, so frames per second = 1 s ÷ the mean. Without a display the
/// window case only says so and measures nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private EngineLoop? _headless;
    private EngineLoop? _window;

    [GlobalSetup(Target = nameof(HeadlessDemoFrame))]
    public void SetupHeadless()
    {
        _headless = new EngineLoop(new HeadlessBackend(1.0 / 60.0, 1280, 720), new EngineSettings { Headless = true, FixedFrameTime = 1.0 / 60.0, TargetFrameRate = 0 });
        DemoScene.Build();
        _headless.RunFrame();
    }

    [GlobalSetup(Target = nameof(WindowDemoFrame))]
    public void SetupWindow()
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            Console.WriteLine("UiBench.WindowDemoFrame: no display (DISPLAY unset); run under xvfb-run to measure the window.");
            return;
        }

        _window = new EngineLoop(new RaylibBackend(), new EngineSettings { TargetFrameRate = 0, ScreenWidth = 1280, ScreenHeight = 720 });
        DemoScene.Build();
        _window.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _headless?.Dispose();
        _window?.Dispose();
    }

    [Benchmark]
    public void HeadlessDemoFrame() => _headless!.RunFrame();

    [Benchmark]
    public void WindowDemoFrame() => _window?.RunFrame();
}
