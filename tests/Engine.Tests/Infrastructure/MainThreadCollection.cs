namespace Engine.Tests.Infrastructure;

/// <summary>
/// Tests that drain <see cref="Engine.Loop.MainThreadDispatcher"/> share one process-wide queue, so they
/// run alone: a callback then can only run on the test thread that plays the main thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "Main thread";
}
