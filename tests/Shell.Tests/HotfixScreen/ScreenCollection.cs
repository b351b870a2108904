namespace Shell.Tests.HotfixScreen;

/// <summary>The update screen's tests build engine worlds and set process-wide folders: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "Update screen";
}
