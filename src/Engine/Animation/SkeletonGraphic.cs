using Engine.Animation.Skeletal;
using Engine.Core;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// A skeleton shown in the UI, played on the tracks of <see cref="AnimationState"/> (scaled game
/// time). With <see cref="SkeletonData"/> it poses that skeleton and draws its attachments at the
/// object's pivot, one skeleton unit per canvas pixel; without, it is the stand-in whose bones are
/// the objects below this one and whose animations are named clips over them.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonDriver _driver;

    public SkeletonGraphic()
    {
        _driver = new SkeletonDriver(this, () => Animations);
        // A skeleton's rectangle is only its layout box; it should not swallow clicks meant for what lies under it.
        RaycastTarget = false;
    }

    public AnimationState AnimationState => _driver.State;

    /// <summary>A copy poses and plays on a driver of its own: the copied one belongs to the original and reads its clips.</summary>
    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _driver = ((SkeletonGraphic)original)._driver.CopyFor(this, () => Animations);
    }

    /// <summary>The stand-in's animations, by name.</summary>
    public List<AnimationClip> Animations { get; set; } = new();

    /// <summary>The skeleton to pose and draw (setting it clears the tracks and builds a fresh pose).</summary>
    public SkeletonData? SkeletonData
    {
        get => _driver.Data;
        set => _driver.Data = value;
    }

    /// <summary>The pose of <see cref="SkeletonData"/>, or null without one.</summary>
    public Skeleton? Skeleton => _driver.Skeleton;

    /// <summary>Set on track 0 when the graphic is first enabled (none when empty).</summary>
    public string StartingAnimation { get; set; } = string.Empty;

    public bool StartingLoop { get; set; }

    /// <summary>Draws the bones as lines over the attachments.</summary>
    public bool DrawBones
    {
        get => _driver.DrawBones;
        set => _driver.DrawBones = value;
    }

    public AnimationClip? FindAnimation(string name) => Animations.Find(a => a.Name == name);

    public override void Awake()
    {
        // The stand-in lives on plain objects too, so no RectTransform is demanded here.
        if (StartingAnimation.Length > 0)
        {
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        }
    }

    public override void Update() => AnimationState.Update(Engine.Loop.Time.DeltaTime);

    protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
    {
        if (Skeleton is null)
        {
            return;
        }

        var origin = Transform.Position;
        var scale = Transform.LossyScale;
        _driver.Draw(graphics, p => new Vector2(origin.x + (p.x * scale.x), origin.y + (p.y * scale.y)), new Vector2(MathF.Abs(scale.x), MathF.Abs(scale.y)), DrawnColor(groupAlpha));
    }
}
