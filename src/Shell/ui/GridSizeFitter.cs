using Engine.Core;
using Engine.UI;

/// <summary>Keeps the grid's cells as wide as the container: the width follows the rectangle, the cell height stays.</summary>
public class GridSizeFitter : UIBehaviour
{
    private GridLayoutGroup? gridLayoutGroup;
    private RectTransform? rect;

    public override void Start()
    {
        gridLayoutGroup = GetComponent<GridLayoutGroup>();
        rect = Transform as RectTransform;
        if (gridLayoutGroup is null || rect is null)
        {
            throw new InvalidOperationException($"GridSizeFitter on \"{GameObject.HierarchyPath}\" needs a grid layout and a rectangle transform on its object.");
        }

        Fit();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (gridLayoutGroup is not null && rect is not null)
        {
            Fit();
        }
    }

    private void Fit() => gridLayoutGroup!.CellSize = new Vector2(rect!.Rect.width, gridLayoutGroup.CellSize.y);
}
