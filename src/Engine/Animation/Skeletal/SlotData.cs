namespace Engine.Animation.Skeletal;

/// <summary>A place in the draw order, fixed to a bone, showing one of its attachments (or none).</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    /// <summary>The attachment shown in the setup pose, or null.</summary>
    public string? AttachmentName { get; internal set; }

    public Color Color { get; internal set; } = Color.White;

    public Dictionary<string, AttachmentData> Attachments { get; } = new(StringComparer.Ordinal);

    public override string ToString() => Name;
}
