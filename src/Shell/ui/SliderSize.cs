using Engine.Core;
using Engine.UI;

/// <summary>
/// Sizes a slider's second element after its first: the target (the composite button's objs[1]) is pinned to the
/// parent's left and bottom edges with the reference's (objs[0]) width and height, and its image is culled.
/// </summary>
public class SliderSize : Behaviour
{
    private bool size;

    /// <summary>Set in the asset: whether the component does anything.</summary>
    public bool Size
    {
        get => size;
        set => size = value;
    }

    public override void Start()
    {
        if (!size)
        {
            return;
        }

        var button = GetComponent<ComplexButton>()
            ?? throw new InvalidOperationException($"SliderSize on \"{GameObject.HierarchyPath}\" needs a ComplexButton on its object.");
        if (button.objs.Count < 2)
        {
            throw new InvalidOperationException($"SliderSize on \"{GameObject.HierarchyPath}\" needs two objs on its ComplexButton (reference and target).");
        }

        var reference = (RectTransform)button.objs[0].Transform;
        var target = (RectTransform)button.objs[1].Transform;
        target.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0f, reference.Rect.width);
        target.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0f, reference.Rect.height);
        var image = target.GameObject.GetComponent<Image>()
            ?? throw new InvalidOperationException($"SliderSize target \"{target.GameObject.HierarchyPath}\" has no image to cull.");
        image.Cull = true;
    }
}
