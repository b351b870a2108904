namespace EndToEnd.Tests;

/// <summary>Window tests open windows on one shared display: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
