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
    // Read on every Time call of every behaviour: a plain static field, switched only on the main thread.
    private static EngineContext _current = new(null);

    internal EngineContext(EngineLoop? loop)
    {
        Loop = loop;
        Stages = loop is null ? [] : FrameStages.For(loop);
    }

    /// <summary>The context of the running loop, or the detached one when no loop runs.</summary>
    public static EngineContext Current => _current;

    /// <summary>The timing of the current context (what <see cref="Engine.Loop.Time"/> reads).</summary>
    internal static TimeState CurrentTime { get; private set; } = _current.Time;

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

    internal List<Engine.UI.Canvas> Canvases { get; } = new();

    internal List<Engine.UI.EventSystem> EventSystems { get; } = new();

    internal List<Engine.UI.UISystem.DrawItem> UiDrawList { get; } = new();

    internal List<Engine.UI.Canvas> UiRoots { get; } = new();

    /// <summary>The counters the last UI walk saw; default (never walked) matches no real stamp.</summary>
    internal Engine.UI.UISystem.BuildStamp UiBuilt { get; set; } = new(-1, -1, -1, -1);

    internal long UiWalks { get; set; }

    /// <summary>Objects the UI's layout pass has visited in this world so far (only flagged branches, when incremental).</summary>
    internal long UiLayoutVisits { get; set; }

    /// <summary>A loop takes over: what was made without one belonged to no world and reads as destroyed.</summary>
    internal static void Enter(EngineContext context)
    {
        Engine.Core.World.Forget(_current.World);
        Switch(context);
    }

    /// <summary>The loop of <paramref name="context"/> has ended: a fresh detached context stands in.</summary>
    internal static void Leave(EngineContext context)
    {
        if (ReferenceEquals(_current, context))
        {
            Switch(new EngineContext(null));
        }
    }

    private static void Switch(EngineContext context)
    {
        _current = context;
        CurrentTime = context.Time;
        Engine.Loop.Time.CurrentDeltaTime = context.Time.DeltaTime;
    }
}
