using System.Text.Json;

namespace Engine.Assets.Prefabs;

/// <summary>One component of a parsed description: its type name, enabled flag and member values.</summary>
internal sealed class PrefabComponent
{
    public required string TypeName { get; init; }

    public bool? Enabled { get; init; }

    public required IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; init; }
}
