namespace Engine.UI;

/// <summary>Process-wide switches of the UI pass.</summary>
public static class UiSettings
{
    /// <summary>
    /// True (the default): the UI walks its canvases and runs layout only in frames where something
    /// they read changed, and layout groups and texts redo their work only when their inputs did.
    /// False walks twice per frame and lays out everything every time (kept to measure against).
    /// </summary>
    public static bool IncrementalLayout { get; set; } = true;
}
