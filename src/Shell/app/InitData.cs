using System.Text.Json;

/// <summary>The bootstrap reply: which game server to use, its type, and whether the hot update runs.</summary>
public sealed class InitData
{
    public string? ServerIp;

    /// <summary>1 puts the update driver into review mode.</summary>
    public int ServerType;

    public bool IsOpenHotfix;

    /// <summary>
    /// Reads the reply: members named exactly as the fields, missing members keep the defaults, other
    /// members are ignored. Not a JSON object, or a member of the wrong type, raises <see cref="JsonException"/>.
    /// </summary>
    public static InitData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the bootstrap reply must be a JSON object, not {root.ValueKind}");
        }

        var data = new InitData();
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(ServerIp):
                    data.ServerIp = member.Value.ValueKind switch
                    {
                        JsonValueKind.String => member.Value.GetString(),
                        JsonValueKind.Null => null,
                        _ => throw WrongType(member, "a text"),
                    };
                    break;
                case nameof(ServerType):
                    data.ServerType = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var type)
                        ? type
                        : throw WrongType(member, "a 32-bit whole number");
                    break;
                case nameof(IsOpenHotfix):
                    data.IsOpenHotfix = member.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw WrongType(member, "true or false"),
                    };
                    break;
            }
        }

        return data;
    }

    private static JsonException WrongType(JsonProperty member, string wanted) =>
        new($"the bootstrap reply's \"{member.Name}\" must be {wanted}, not {member.Value.ValueKind}");
}
