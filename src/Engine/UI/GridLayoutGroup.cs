/*
 * Arranges the active children of a rectangle into equal cells, and reports the size that such a
 * grid needs. The layout pass and both preferred sizes start the same way: Collect refills the
 * shared child list, then Shape turns its count into columns and rows. SetLayout then writes
 * anchors, size and position to each child in list order. Every property setter raises a version
 * number, which lets SetLayout tell whether its earlier result still holds.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Places its active children in a grid of <see cref="CellSize"/> cells with <see cref="Spacing"/>
/// between them, row by row from the top-left corner (inside <see cref="Padding"/>); the block
/// of cells sits in the rectangle by <see cref="ChildAlignment"/>. Each child is anchored to the
/// top left and sized to a cell; its pivot is kept.
/// </summary>
public sealed class GridLayoutGroup : UIBehaviour, ILayoutController, ILayoutElement
{
    /// <summary>
    /// Scratch list refilled by each Collect call, so its contents are only as fresh as the last
    /// call.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    // What the last layout was made from; the same inputs give the same places, so it is skipped.
    private int _version;
    /// <summary>
    /// The version starts at 0 and counts up, so -1 keeps the first layout from being taken for a
    /// repeat.
    /// </summary>
    private (int Version, int Hierarchy, Vector2 Size) _laidOut = (-1, -1, default);

    private RectOffset _padding = new();

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            // The version moves only on assignment, so assign a whole offset to have a change of
            // padding noticed.
            _padding = value;
            _version++;
            LayoutChanged();
        }
    }

    private Vector2 _cellSize = new(100f, 100f);

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value;
            _version++;
            LayoutChanged();
        }
    }

    private Vector2 _spacing;

    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            _version++;
            LayoutChanged();
        }
    }

    private GridConstraint _constraint = GridConstraint.Flexible;

    public GridConstraint Constraint
    {
        get => _constraint;
        set
        {
            _constraint = value;
            _version++;
            LayoutChanged();
        }
    }

    /// <summary>Columns (fixed column count) or rows (fixed row count); at least 1.</summary>
    private int _constraintCount = 2;

    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            _constraintCount = value;
            _version++;
            LayoutChanged();
        }
    }

    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            _version++;
            LayoutChanged();
        }
    }

    public float PreferredWidth
    {
        get
        {
            var (columns, _) = Shape(Collect());
            // With no children Shape gives 0 columns, and Math.Max stops the gap count from
            // becoming -1, leaving just the padding.
            return Padding.Horizontal + (columns * CellSize.x) + (Math.Max(0, columns - 1) * Spacing.x);
        }
    }

    public float PreferredHeight
    {
        get
        {
            // In flexible mode the rows follow from the rectangle's current width, so this height
            // changes with that width.
            var (_, rows) = Shape(Collect());
            return Padding.Vertical + (rows * CellSize.y) + (Math.Max(0, rows - 1) * Spacing.y);
        }
    }

    public void SetLayout()
    {
        // Children enter this stamp only through the hierarchy version, not through their own
        // positions or sizes.
        var stamp = (_version, World.HierarchyVersion, ((RectTransform)Transform).Rect.Size);
        if (UiSettings.IncrementalLayout && stamp == _laidOut)
        {
            return;
        }

        _laidOut = stamp;
        var count = Collect();
        if (count == 0)
        {
            return;
        }

        var (columns, rows) = Shape(count);
        var rect = ((RectTransform)Transform).Rect;
        var blockWidth = (columns * CellSize.x) + ((columns - 1) * Spacing.x);
        var blockHeight = (rows * CellSize.y) + ((rows - 1) * Spacing.y);
        // Negative when the block is larger than the padded area; a centred grid then overflows
        // equally on both sides.
        var freeX = rect.width - Padding.Horizontal - blockWidth;
        var freeY = rect.height - Padding.Vertical - blockHeight;
        // The alignment value encodes a 3 by 3 table: 4 gives column 1 and row 1, so half of the
        // free space goes before the block on each axis.
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var startX = Padding.Left + (freeX * column / 2f);
        var startY = Padding.Top + (freeY * row / 2f);
        for (var i = 0; i < count; i++)
        {
            var child = _children[i];
            var c = i % columns;
            var r = i / columns;
            var x = startX + (c * (CellSize.x + Spacing.x));
            var y = startY + (r * (CellSize.y + Spacing.y));
            var topLeft = new Vector2(0f, 1f);
            if (child.AnchorMin != topLeft)
            {
                child.AnchorMin = topLeft;
            }

            if (child.AnchorMax != topLeft)
            {
                child.AnchorMax = topLeft;
            }

            if (child.SizeDelta != CellSize)
            {
                child.SizeDelta = CellSize;
            }

            var pivot = child.Pivot;
            // Here y runs down from the top while anchored positions run up, hence the minus. A
            // 100 by 100 cell at (0, 0) with a centred pivot gives (50, -50).
            var position = new Vector2(x + (pivot.x * CellSize.x), -(y + ((1f - pivot.y) * CellSize.y)));
            if (child.AnchoredPosition != position)
            {
                child.AnchoredPosition = position;
            }
        }
    }

    private int Collect()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            // Tests the child's own active flag, so an inactive ancestor does not empty the grid.
            if (t.GetChild(i) is RectTransform rt && rt.GameObject.ActiveSelf)
            {
                _children.Add(rt);
            }
        }

        return _children.Count;
    }

    private (int Columns, int Rows) Shape(int count)
    {
        if (count == 0)
        {
            return (0, 0);
        }

        var n = Math.Max(1, ConstraintCount);
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = n;
                break;
            case GridConstraint.FixedRowCount:
                columns = (count + n - 1) / n;
                // Rounds up: 5 children in 2 rows need 3 columns. Filling still goes row by row,
                // so 4 children with 3 rows asked for get 2 columns and only 2 rows.
                break;
            default:
                var width = ((RectTransform)Transform).Rect.width - Padding.Horizontal;
                // One spacing is added because the last cell has none after it: width 320, cells
                // of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an exact fit from
                // being floored to one less.
                columns = Math.Max(1, (int)MathF.Floor((width + Spacing.x + 0.001f) / (CellSize.x + Spacing.x)));
                break;
        }

        // Never more columns than children, so the block is measured without empty columns when it
        // is aligned.
        columns = Math.Clamp(columns, 1, count);
        return (columns, (count + columns - 1) / columns);
    }
}
