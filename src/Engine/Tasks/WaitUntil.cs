namespace Engine.Tasks;

/// <summary>Yield to resume in the first later frame in which the condition is true (checked after Update).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}
