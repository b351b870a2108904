namespace Shell.Tests.Session.Infrastructure;

/// <summary>Tests that replace the networking layer's hooks into Lua (process-wide) run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "Session hooks";
}
