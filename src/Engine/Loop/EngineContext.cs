namespace Engine.Loop;

/// <summary>
/// The state of one world, owned by its <see cref="EngineLoop"/>: the frame's stages in their one
/// fixed order and the per-world state of the subsystems they run. The engine's static entry points
/// (<see cref="Time"/>, <see cref="Engine.Input.Input"/>, the main-thread queue, tweens, the UI) read
/// and write the current context, so a new loop starts from nothing without anything being reset.
/// Without a running loop a detached context stands in; the next loop replaces it.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? _detached;

    internal EngineContext(EngineLoop? loop)
    {
        Loop = loop;
        Stages = loop is null ? [] : FrameStages.For(loop);
    }

    /// <summary>The context of the running loop, or the detached one when no loop runs.</summary>
    public static EngineContext Current => EngineLoop.Current?.Context ?? (_detached ??= new EngineContext(null));

    /// <summary>The loop that owns this context; null for the detached one.</summary>
    public EngineLoop? Loop { get; }

    /// <summary>The stages of one frame, in the order the loop runs them.</summary>
    public IReadOnlyList<FrameStage> Stages { get; }

    internal Engine.Core.WorldState World { get; } = new();

    internal TimeState Time { get; } = new();

    internal Engine.Input.InputFrame Input { get; } = new();

    internal Engine.Tasks.TaskList Tasks { get; } = new();

    /// <summary>Work posted for this world's main thread (what <see cref="MainThreadDispatcher"/> queues).</summary>
    internal System.Collections.Concurrent.ConcurrentQueue<Action> MainThreadQueue { get; } = new();

    /// <summary>Set once a canvas or event system is enabled in this world: from then on the UI stages have work.</summary>
    internal bool HasUi { get; set; }

    internal List<Engine.Tween.TweenBase> Tweens { get; } = new();

    internal List<Engine.UI.UISystem.DrawItem> UiDrawList { get; } = new();

    internal List<Engine.UI.Canvas> UiRoots { get; } = new();

    /// <summary>A loop takes over: what was made without one belonged to no world and reads as destroyed.</summary>
    internal static void ForgetDetached()
    {
        var detached = _detached ?? new EngineContext(null);
        _detached = null;
        Engine.Core.World.Forget(detached.World);
    }
}
