namespace Engine.Tasks;

/// <summary>Yield to resume after this frame's rendering and GUI (the moment to read back the screen).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance: it carries no state, so tasks can yield it without allocating.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
