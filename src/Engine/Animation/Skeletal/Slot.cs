namespace Engine.Animation.Skeletal;

/// <summary>A slot of a posed skeleton: the attachment it shows now and its tint.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public string Name => Data.Name;

    public AttachmentData? Attachment { get; set; }

    public Color Color { get; set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName is { } name ? Data.Attachments.GetValueOrDefault(name) : null;
    }

    public override string ToString() => Name;
}
