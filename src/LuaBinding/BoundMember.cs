namespace LuaBinding;

/// <summary>What kind of member a registered class offers scripts.</summary>
public enum BoundMemberKind
{
    Method,
    StaticMethod,
    Property,
    StaticProperty,
}

/// <summary>
/// One member of a registered class as scripts see it: its kind, whether it can be read and written
/// (properties), the argument counts of its overloads (methods; -1 for one that takes any), and whether it
/// came from a registered base class.
/// </summary>
public sealed record BoundMember(string Name, BoundMemberKind Kind, bool Readable, bool Writable, IReadOnlyList<int> ArgumentCounts, bool Inherited);
