/*
 * Setting either fit mode calls LayoutChanged; SetLayout does the resizing, one axis at a time,
 * from the sizes the object's ILayoutElement reports.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>Sizes its rectangle to the preferred size of a layout element on the same object (a grid's cells, a text), keeping the anchors.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    private FitMode _horizontalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            LayoutChanged();
        }
    }

    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            LayoutChanged();
        }
    }

    public void SetLayout()
    {
        var element = GetComponent<ILayoutElement>();
        if (element is null)
        {
            return;
        }

        var rt = (RectTransform)Transform;
        // The tolerance skips needless writes: a width of 100.0005 against a preferred 100 stays
        // as it is.
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Rect.width - element.PreferredWidth) > 0.001f)
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, element.PreferredWidth);
        }

        // The preferred height is read only after the width has been set, so an element whose
        // height depends on its width can answer for the new one.
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(rt.Rect.height - element.PreferredHeight) > 0.001f)
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, element.PreferredHeight);
        }
    }
}
