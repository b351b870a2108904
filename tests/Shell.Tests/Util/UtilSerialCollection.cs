namespace Shell.Tests.Util;

/// <summary>
/// Tests that touch process-wide state (the engine world and its folders, the package folder, the
/// copy task's prepared paths) run in this serial collection, apart from every parallel one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UtilSerialCollection
{
    public const string Name = "Util process-wide state";
}
