using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records every size its rectangle reports changing to.</summary>
public sealed class SizeWatcher : UIBehaviour
{
    public List<Vector2> Sizes { get; } = new();

    protected internal override void OnRectTransformDimensionsChange() => Sizes.Add(((RectTransform)Transform).Rect.Size);
}
