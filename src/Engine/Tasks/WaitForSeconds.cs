namespace Engine.Tasks;

/// <summary>Yield to resume once this many scaled seconds have passed (at the earliest the next frame). Reusable.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
