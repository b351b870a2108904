using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Loop;
using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>
/// The world of a window test and its headless twin: a real 1280×720 window under a display, or the software framebuffer
/// on a fixed clock of <c>step</c> seconds a frame.
/// </summary>
internal static class WindowTwin
{
    public static EngineLoop Open(bool window, EngineSettings settings, double step)
    {
        // Opening a window on a display that does not answer would take the test process down.
        Assert.True(!window || RaylibBackend.DisplayAvailable, RaylibBackend.NoDisplayMessage);
        IBackend backend = window ? new RaylibBackend() : new HeadlessBackend(step, 1280, 720);
        return new EngineLoop(backend, settings with
        {
            Headless = !window,
            FixedFrameTime = window ? null : step,
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
    }
}
