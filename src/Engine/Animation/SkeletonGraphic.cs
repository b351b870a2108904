using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A skeleton shown in the UI: its bones are the objects below this one, its animations named
/// clips over them, played on the tracks of <see cref="AnimationState"/> (scaled game time).
/// </summary>
public sealed class SkeletonGraphic : Behaviour
{
    public SkeletonGraphic() => AnimationState = new AnimationState(this);

    public AnimationState AnimationState { get; }

    /// <summary>The skeleton's animations, by name.</summary>
    public List<AnimationClip> Animations { get; set; } = new();

    /// <summary>Set on track 0 when the graphic is first enabled (none when empty).</summary>
    public string StartingAnimation { get; set; } = string.Empty;

    public bool StartingLoop { get; set; }

    public AnimationClip? FindAnimation(string name) => Animations.Find(a => a.Name == name);

    public override void Awake()
    {
        if (StartingAnimation.Length > 0)
        {
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        }
    }

    public override void Update() => AnimationState.Update(Engine.Loop.Time.DeltaTime);
}
