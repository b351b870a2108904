namespace Engine.Assets.Prefabs;

/// <summary>A settable member found by <see cref="PrefabMembers"/>; a list member without a setter is filled in place.</summary>
internal sealed record PrefabMember(
    string Name,
    Type Type,
    Func<object?, object?> Get,
    Action<object?, object?>? Set,
    bool FillInPlace);
