using System.Text.Json;

namespace Engine.Assets.Prefabs;

/// <summary>One object of a parsed description; values stay JSON until the target types are known.</summary>
internal sealed class PrefabNode
{
    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public string? Tag { get; init; }

    public int Layer { get; init; }

    /// <summary>"transform" or "rectTransform" values (null: defaults).</summary>
    public JsonElement? Transform { get; init; }

    public bool IsRect { get; init; }

    public required IReadOnlyList<PrefabComponent> Components { get; init; }

    public required IReadOnlyList<PrefabNode> Children { get; init; }
}
