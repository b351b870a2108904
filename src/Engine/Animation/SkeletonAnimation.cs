using Engine.Animation.Skeletal;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// The world twin of <see cref="SkeletonGraphic"/>: a skeleton posed at its object's world
/// position (one skeleton unit per <see cref="PixelsPerUnit"/> of world) and drawn through the
/// main camera after the scene, under the UI.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private SkeletonDriver _driver;

    public SkeletonAnimation() => _driver = new SkeletonDriver(this, () => Animations);

    public AnimationState AnimationState => _driver.State;

    /// <summary>A copy poses and plays on a driver of its own: the copied one belongs to the original and reads its clips.</summary>
    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _driver = ((SkeletonAnimation)original)._driver.CopyFor(this, () => Animations);
    }

    /// <summary>Clips for a skeleton made of objects (used when there is no <see cref="SkeletonData"/>).</summary>
    public List<AnimationClip> Animations { get; set; } = new();

    public SkeletonData? SkeletonData
    {
        get => _driver.Data;
        set => _driver.Data = value;
    }

    public Skeleton? Skeleton => _driver.Skeleton;

    /// <summary>Skeleton units per world unit (as sprites are authored in pixels).</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public Color Color { get; set; } = Color.White;

    public string StartingAnimation { get; set; } = string.Empty;

    public bool StartingLoop { get; set; }

    /// <summary>Draws the bones as lines over the attachments.</summary>
    public bool DrawBones
    {
        get => _driver.DrawBones;
        set => _driver.DrawBones = value;
    }

    public override void Awake()
    {
        if (StartingAnimation.Length > 0)
        {
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        }
    }

    public override void Update() => AnimationState.Update(Engine.Loop.Time.DeltaTime);

    public override void OnPostRender()
    {
        if (Skeleton is null || Renderer.Graphics is not { } graphics || Camera.Main is not { } camera)
        {
            return;
        }

        var origin = Transform.Position;
        var scale = Transform.LossyScale;
        var unitsPerPixel = camera.PixelHeight == 0 ? 1f : (2f * camera.OrthographicSize) / camera.PixelHeight;
        var screenPerSkeletonUnit = 1f / (PixelsPerUnit * unitsPerPixel);
        Vector2 ToScreen(Vector2 p)
        {
            var s = camera.WorldToScreenPoint(new Vector3(origin.x + (p.x * scale.x / PixelsPerUnit), origin.y + (p.y * scale.y / PixelsPerUnit), origin.z));
            return new Vector2(s.x, s.y);
        }

        _driver.Draw(graphics, ToScreen, new Vector2(screenPerSkeletonUnit * MathF.Abs(scale.x), screenPerSkeletonUnit * MathF.Abs(scale.y)), Color);
    }
}
