namespace Engine.Animation.Skeletal;

/// <summary>A named event of a skeleton with the values its keys inherit unless they give their own.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string String { get; internal set; } = string.Empty;

    public override string ToString() => Name;
}
