using Engine.Animation.Skeletal;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The part <see cref="SkeletonGraphic"/> and <see cref="SkeletonAnimation"/> share: with
/// skeleton data, a posed <see cref="Skeleton"/> that the tracks animate from its setup pose each
/// frame; without, the stand-in where bones are the objects below and animations are clips.
/// </summary>
internal sealed class SkeletonDriver : IAnimationHost
{
    private readonly Component _owner;
    private readonly Func<List<AnimationClip>> _clips;
    private SkeletonData? _data;

    /// <summary>
    /// A driver for a copy of this driver's owner: the same skeleton and settings, but its own tracks and pose, and the
    /// copy's clips (a copy sharing the original's driver would play on the original's state).
    /// </summary>
    public SkeletonDriver CopyFor(Component owner, Func<List<AnimationClip>> clips) => new(owner, clips) { Data = Data, DrawBones = DrawBones };

    public SkeletonDriver(Component owner, Func<List<AnimationClip>> clips)
    {
        _owner = owner;
        _clips = clips;
        State = new AnimationState(this);
    }

    public AnimationState State { get; }

    public Skeleton? Skeleton { get; private set; }

    public SkeletonData? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value))
            {
                return;
            }

            State.ClearTracks();
            _data = value;
            Skeleton = value is null ? null : new Skeleton(value);
        }
    }

    public string HostName => _owner.GameObject.HierarchyPath;

    public bool PosesFromSetup => Skeleton is not null;

    public IEnumerable<string> AnimationNames => _data is { } d ? d.Animations.Select(a => a.Name) : _clips().Select(c => c.Name);

    public ITrackAnimation? FindTrackAnimation(string name) =>
        _data is { } d ? d.FindAnimation(name) : _clips().Find(a => a.Name == name);

    public TrackPlayer CreatePlayer(ITrackAnimation animation) => animation switch
    {
        BoneAnimation bones when Skeleton is { } skeleton => new BoneTrackPlayer(bones, skeleton),
        AnimationClip clip => new ClipTrackPlayer(clip, _owner.Transform),
        _ => throw new ArgumentException($"The animation \"{animation.Name}\" does not belong to this skeleton.", nameof(animation)),
    };

    public void BeginApply() => Skeleton?.SetBonesToSetupPose();

    public void EndApply() => Skeleton?.UpdateWorldTransform();

    /// <summary>Draws the bones as lines of their length over the attachments (a debugging view).</summary>
    public bool DrawBones { get; set; }

    /// <summary>
    /// Draws every slot's attachment; <paramref name="toScreen"/> maps skeleton space to screen pixels,
    /// <paramref name="pixelsPerUnit"/> (x and y) sizes an attachment.
    /// </summary>
    public void Draw(IGraphics graphics, Func<Vector2, Vector2> toScreen, Vector2 pixelsPerUnit, Color tint)
    {
        if (Skeleton is not { } skeleton)
        {
            return;
        }

        DrawAttachments(graphics, skeleton, toScreen, pixelsPerUnit, tint);
        if (!DrawBones)
        {
            return;
        }

        var line = (tint * Color.White).Clamped;
        foreach (var bone in skeleton.Bones)
        {
            if (bone.Data.Length > 0f)
            {
                graphics.DrawLine(toScreen(new Vector2(bone.WorldX, bone.WorldY)), toScreen(bone.LocalToWorld(new Vector2(bone.Data.Length, 0f))), line);
            }
        }
    }

    private static void DrawAttachments(IGraphics graphics, Skeleton skeleton, Func<Vector2, Vector2> toScreen, Vector2 pixelsPerUnit, Color tint)
    {
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment is not { } a || a.Width <= 0f || a.Height <= 0f)
            {
                continue;
            }

            var bone = slot.Bone;
            var centre = toScreen(bone.LocalToWorld(new Vector2(a.X, a.Y)));
            var w = a.Width * bone.WorldScaleX * pixelsPerUnit.x;
            var h = a.Height * bone.WorldScaleY * pixelsPerUnit.y;
            var dest = new Rect(centre.x - (w / 2f), centre.y - (h / 2f), w, h);
            var color = (tint * slot.Color * a.Color).Clamped;
            if (color.a <= 0f)
            {
                continue;
            }

            if (a.Sprite is { } sprite)
            {
                var tex = sprite.Texture;
                var r = sprite.Rect;
                var uv = new Rect(r.x / tex.Width, r.y / tex.Height, r.width / tex.Width, r.height / tex.Height);
                graphics.DrawTexture(tex, uv, dest, color);
            }
            else
            {
                graphics.FillRect(dest, color);
            }
        }
    }
}
