namespace Engine.Tasks;

/// <summary>Yield to resume once this many real seconds have passed, whatever the time scale (at the earliest the next frame). Reusable.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
