using Engine.Platform;

namespace Engine.Loop;

/// <summary>
/// One named step of a frame. A guarded stage logs what it throws (as "frame stage" and its
/// place) and the frame goes on; the others report failures themselves, per behaviour or task.
/// </summary>
public sealed class FrameStage
{
    private readonly Action _run;
    private readonly string? _guard;

    internal FrameStage(string name, Action run, string? guard = null)
    {
        Name = name;
        _run = run;
        _guard = guard is null ? null : "frame stage " + guard;
    }

    public string Name { get; }

    internal void Run()
    {
        if (_guard is null)
        {
            _run();
            return;
        }

        try
        {
            _run();
        }
        catch (Exception e)
        {
            Log.Exception(e, _guard);
        }
    }

    public override string ToString() => Name;
}
