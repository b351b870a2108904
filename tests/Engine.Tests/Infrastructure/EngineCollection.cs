namespace Engine.Tests.Infrastructure;

/// <summary>The engine's world is process-wide: every test that touches it runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine world";
}
