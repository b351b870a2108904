using Engine.Core;
using Engine.Tween;

/// <summary>
/// Slides a panel's list items in from the left, one after another, each time the panel opens: Type 1 animates
/// every child's first child, Type 2 those of the children at even places. Closing puts them back 250 units left.
/// </summary>
public class ToggleEnable : Behaviour
{
    // How far left of its resting place an item waits for the next slide-in.
    private const float SlideDistance = 250f;

    public int Type = 2;

    private readonly List<RectTransform> anime = new();
    private readonly List<Vector3> pos = new();

    internal IReadOnlyList<RectTransform> Anime => anime;

    internal IReadOnlyList<Vector3> Pos => pos;

    public override void Start()
    {
        anime.Clear();
        pos.Clear();
        if (Type is not (1 or 2))
        {
            return;
        }

        for (var i = 0; i < Transform.ChildCount; i += Type == 1 ? 1 : 2)
        {
            var child = Transform.GetChild(i);
            if (child.ChildCount == 0 || child.GetChild(0) is not RectTransform item)
            {
                throw new InvalidOperationException($"ToggleEnable on \"{GameObject.HierarchyPath}\": the child \"{child.GameObject.Name}\" has no rectangle child to slide.");
            }

            var local = item.LocalPosition;
            anime.Add(item);
            pos.Add(new Vector3(local.x - SlideDistance, local.y, 0f));
        }
    }

    public override void OnEnable()
    {
        var sequence = Tweens.Sequence(paused: true);
        foreach (var item in anime)
        {
            sequence.Append(Tweens.MoveLocalX(item, 0f, 0.1f));
        }

        sequence.Play();
    }

    public override void OnDisable()
    {
        for (var i = 0; i < anime.Count; i++)
        {
            anime[i].LocalPosition = pos[i];
        }
    }
}
