using Engine.Input;
using Engine.Platform;

namespace Engine.Backends;

/// <summary>
/// What the frame loop needs from a platform: a window (or none), frame pacing and a clock, the
/// input of each frame, the screen size and focus. The loop owns the backend it is given.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    bool IsOpen { get; }

    /// <summary>True once the user asked to close the window (the loop then quits).</summary>
    bool ShouldClose { get; }

    /// <summary>Screen (window) size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    bool HasFocus { get; }

    /// <summary>True while the application is suspended (minimised window).</summary>
    bool IsPaused { get; }

    /// <summary>Frames per second to pace to; 0 runs as fast as possible.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Opens the window; throws with a clear message when that is impossible.</summary>
    void Open(EngineSettings settings);

    void Close();

    /// <summary>Waits for the frame's time slot and returns the clock in seconds (monotonic, any origin).</summary>
    double BeginFrame();

    /// <summary>The clock now, on the same scale as <see cref="BeginFrame"/> (a fixed clock reads its frame time).</summary>
    double Clock { get; }

    /// <summary>Presents what was drawn this frame.</summary>
    void EndFrame();

    /// <summary>Writes this frame's input into <paramref name="state"/> (held keys, presses and releases since the last poll, pointer).</summary>
    void PollInput(InputState state);

    /// <summary>Where the frame is drawn (valid while the backend is open; headless draws into memory).</summary>
    IGraphics Graphics { get; }
}
