namespace Engine.Animation.Skeletal;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones in parent-before-child order and
/// slots in draw order. Animations set local values; <see cref="UpdateWorldTransform"/> then
/// works out every bone's place in skeleton space, rooted at (<see cref="X"/>, <see cref="Y"/>).
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones)
        {
            bones[b.Index] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        }

        Bones = bones;
        Slots = [.. data.Slots.Select(s => new Slot(s, bones[s.Bone.Index]))];
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones { get; }

    /// <summary>Slots in draw order (first drawn first).</summary>
    public IReadOnlyList<Slot> Slots { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public Bone? RootBone => Bones.Count == 0 ? null : Bones[0];

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    /// <summary>Shows the named attachment of the slot (null hides it); false when the slot or the attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        if (FindSlot(slotName) is not { } slot)
        {
            return false;
        }

        if (attachmentName is null)
        {
            slot.Attachment = null;
            return true;
        }

        if (!slot.Data.Attachments.TryGetValue(attachmentName, out var attachment))
        {
            return false;
        }

        slot.Attachment = attachment;
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones)
        {
            bone.SetToSetupPose();
        }
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var slot in Slots)
        {
            slot.SetToSetupPose();
        }
    }

    public void UpdateWorldTransform()
    {
        // Parents come first in the list, so one pass sees every parent already placed.
        var bones = (Bone[])Bones;
        for (var i = 0; i < bones.Length; i++)
        {
            bones[i].UpdateWorld(X, Y, ScaleX, ScaleY);
        }
    }
}
