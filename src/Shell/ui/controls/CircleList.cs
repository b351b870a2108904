/*
 * Keeps the same items in two lists: one in ring order, which gives each item its angle, and one
 * sorted by scale, whose last entry is the front item. Changes to the items go through Restep,
 * which recomputes the angle between neighbours and lays the ring out again. Dragging and
 * automatic rotation turn the ring through AddToRotateAngle; when either ends, GetRegularRotate
 * picks a whole step and LateUpdate moves the ring there, then raises onToPlace. The front item is
 * recognised by its object name, so names must be unique within the ring.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;

namespace OrvaneEngine.UI;

/// <summary>
/// A carousel: its items stand on a (rotatable) ellipse, larger toward the front, and the ring turns by drag, by
/// automatic rotation toward a chosen item and by an eased snap to whole steps. With no rotation item 0 is at
/// the bottom of the ellipse, at full size.
/// </summary>
public class CircleList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float TwoPi = 2f * MathF.PI;

    /// <summary>Drag-to-angle factor.</summary>
    public const float SpeedArg = 0.005f;

    private List<RectTransform> mItemTransformList = new();
    private List<RectTransform> mAssistmItemTransformList = new();
    /// <summary>
    /// Radians. AddToRotateAngle keeps it below a full turn, but a snap may leave it at exactly 2π,
    /// which the layout also accepts.
    /// </summary>
    private float mRotateAngle;
    private float mDeltaAngle;
    private bool mIsDragging;

    public float CenterX;
    public float CenterY;
    public float RadiusX = 500f;
    public float RadiusY = 500f;
    public float MinScale = 0.2f;
    public float MaxScale = 1f;
    public float Speed = 3f;
    /// <summary>
    /// A rate, not a duration: snap progress gained per second, so 2 makes a snap last about half a
    /// second.
    /// </summary>
    public float InertiaTime = 2f;
    public float AdjustArg = 0.2f;
    public float OriginalRotation;
    public bool IsAutoMove = true;
    public bool IsNearby;

    private bool mIsRelease;
    /// <summary>
    /// Progress of the snap from 0 to 1, not a time in seconds.
    /// </summary>
    private float currIntertiaTime;
    private float mTargetRotateAngle;
    private float mBeginRotateAngle;
    /// <summary>
    /// The rotation just before the last AddToRotateAngle call; GetRegularRotate compares it with
    /// the current one to learn which way the ring was turning.
    /// </summary>
    private float mDownPosition;
    /// <summary>
    /// With 1 the angle grows and the front index falls (3, 2, 1); with -1 the front index rises.
    /// </summary>
    private int speedRotation = 1;
    private int targetIndex;
    /// <summary>
    /// Number for the next name AddItem gives. UpdateItem does not reset it, so the names it makes
    /// do not repeat.
    /// </summary>
    private int name;
    private bool _reportedBadIndex;

    public DragEvent onToPlace = new();
    public DragEvent onBegin = new();

    /// <summary>An event with the index of an item.</summary>
    public class DragEvent : UIEvent<int>
    {
    }

    public List<RectTransform> ItemTransformList
    {
        get => mItemTransformList;
        // Null becomes an empty list, so the loops over the items need no null check.
        set => mItemTransformList = value ?? new List<RectTransform>();
    }

    internal IReadOnlyList<RectTransform> AssistList => mAssistmItemTransformList;

    internal float RotateAngle
    {
        get => mRotateAngle;
        set => mRotateAngle = value;
    }

    internal float DeltaAngle => mDeltaAngle;

    internal float TargetRotateAngle => mTargetRotateAngle;

    internal bool IsReleasing => mIsRelease;

    internal int SpeedRotation => speedRotation;

    internal int TargetIndex => targetIndex;

    internal void Relayout() => SetPosiztionByDistance();

    /// <summary>
    /// Rebuilds the ring from the active rectangle children, with no rotation and item 0 as target.
    /// Sibling order at the time of the call becomes ring order.
    /// </summary>
    public void UpdateItem()
    {
        mTargetRotateAngle = 0f;
        mBeginRotateAngle = 0f;
        mDownPosition = 0f;
        mRotateAngle = 0f;
        mDeltaAngle = 0f;
        targetIndex = 0;
        var collected = new List<RectTransform>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is RectTransform rt && rt.GameObject.ActiveSelf)
            {
                collected.Add(rt);
            }
        }

        // New lists instead of cleared ones, so a list a caller got from ItemTransformList keeps
        // its content.
        mItemTransformList = new List<RectTransform>();
        mAssistmItemTransformList = new List<RectTransform>();
        BatchAddItem(collected);
    }

    public void BatchAddItem(List<RectTransform> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var item in list)
        {
            item.SetParent(Transform);
            mItemTransformList.Add(item);
            mAssistmItemTransformList.Add(item);
        }

        Restep();
    }

    public void AddItem(RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.SetParent(Transform);
        item.GameObject.Name = "item" + name;
        name++;
        mItemTransformList.Add(item);
        mAssistmItemTransformList.Add(item);
        Restep();
    }

    /// <summary>
    /// The index may run from 0 to the item count; List.Insert throws outside that. The second list
    /// just gets the item at its end, because the layout sorts it anyway.
    /// </summary>
    public void InsertItem(int index, RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.SetParent(Transform);
        mItemTransformList.Insert(index, item);
        mAssistmItemTransformList.Add(item);
        Restep();
    }

    /// <summary>
    /// Destroys the item's object too, so the caller must not use it afterwards. The remaining
    /// items spread out over the full ring.
    /// </summary>
    public void RemoveItem(RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        mItemTransformList.Remove(item);
        mAssistmItemTransformList.Remove(item);
        Destroy(item.GameObject);
        Restep();
    }

    /// <summary>The index of the front (largest) item; 0 when none matches.</summary>
    public int GetCurIndex()
    {
        if (mAssistmItemTransformList.Count == 0)
        {
            return 0;
        }

        var front = mAssistmItemTransformList[^1].GameObject.Name;
        for (var i = 0; i < mItemTransformList.Count; i++)
        {
            if (mItemTransformList[i].GameObject.Name == front)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Starts the automatic rotation that brings item <paramref name="clickIndex"/> to the front.</summary>
    public void SetTargetPosByIndex(int clickIndex)
    {
        var n = mItemTransformList.Count;
        if (clickIndex < 0 || clickIndex >= n)
        {
            // Rotating toward an item that is not there would never arrive.
            ReportBadIndex(clickIndex);
            return;
        }

        // Asking again for the last requested index starts no rotation: the event fires at once
        // with the index now in front.
        if (targetIndex == clickIndex)
        {
            onToPlace.Invoke(GetCurIndex());
            return;
        }

        targetIndex = clickIndex;
        IsAutoMove = true;
        var cur = GetCurIndex();
        if (IsNearby)
        {
            // Here the front index moves straight toward the target and does not pass between the
            // last item and item 0.
            speedRotation = cur - clickIndex >= 1 ? 1 : -1;
        }
        else
        {
            // Takes the shorter way round. With 5 items half is 2: from 0 to 4 the distance 4 is
            // over half, so 1 lets the index fall past 0 to 4 in one step; from 0 to 2 it is not,
            // so -1 lets it rise.
            var dist = Math.Abs(cur - clickIndex);
            var half = n / 2;
            speedRotation = cur < clickIndex
                ? (dist > half ? 1 : -1)
                : (dist <= half ? 1 : -1);
        }
    }

    /// <summary>Turns the ring by <paramref name="delt"/> radians (kept in [0, 2π)) and returns the new rotation.</summary>
    public float AddToRotateAngle(float delt)
    {
        mDownPosition = mRotateAngle;
        var v = mRotateAngle + delt;
        // Floor also wraps negative angles: -0.1 gives -0.1 + 2π, about 6.18. A tiny negative
        // angle can round up to 2π itself, which the next line turns into 0.
        var wrapped = v - (TwoPi * MathF.Floor(v / TwoPi));
        mRotateAngle = wrapped is >= TwoPi or < 0f ? 0f : wrapped;
        return mRotateAngle;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        mIsDragging = true;
        // Dragging cancels a pending automatic rotation; LateUpdate drops a running snap.
        IsAutoMove = false;
        onBegin.Invoke(0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var v = local - new Vector2(CenterX, CenterY);
        // The unit tangent at the pointer, so only movement along the ring counts. Below the
        // centre it is (-1, 0): dragging 10 pixels left there gives 10 * 3 * 0.005 = 0.15 radians,
        // which moves the front item left with the pointer.
        var n = new Vector2(v.y, -v.x).Normalized;
        AddToRotateAngle(Vector2.Dot(eventData.Delta, n) * Speed * SpeedArg);
        SetPosiztionByDistance();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        mIsDragging = false;
        if (mDeltaAngle == 0f)
        {
            // No items: there is no step to snap to.
            return;
        }

        mIsRelease = true;
        mBeginRotateAngle = mRotateAngle;
        GetRegularRotate();
    }

    /// <summary>
    /// Runs at most one turn of the automatic rotation, then one step of the snap. A drag suspends
    /// both.
    /// </summary>
    public override void LateUpdate()
    {
        if (mIsDragging)
        {
            currIntertiaTime = 0f;
            mIsRelease = false;
            return;
        }

        if (IsAutoMove && mItemTransformList.Count > 0)
        {
            if (targetIndex >= mItemTransformList.Count)
            {
                // The target was removed since it was chosen.
                ReportBadIndex(targetIndex);
                IsAutoMove = false;
            }
            else if (mItemTransformList[targetIndex].GameObject.Name == FrontName())
            {
                // The target becomes the largest item about half a step before its resting place,
                // so the snap covers the rest of the way.
                IsAutoMove = false;
                mBeginRotateAngle = mRotateAngle;
                GetRegularRotate();
                mIsRelease = true;
            }
            else
            {
                AddToRotateAngle(Speed * Time.UnscaledDeltaTime * speedRotation);
                SetPosiztionByDistance();
            }
        }

        SetLerpRotation();
    }

    /// <summary>
    /// Bends an angle in [0, 2π] so that items crowd toward the back (0 and 2π), while 0, π and 2π
    /// stay fixed. With adjust 0.2, π/2 becomes π/2 * (0.2 + 0.4) = 0.3π, and 3π/2 mirrors it to
    /// 1.7π. An adjust of 1 changes nothing.
    /// </summary>
    internal static float Warp(float a, float adjust)
    {
        if (a < MathF.PI)
        {
            return a * (adjust + (a * (1f - adjust) / MathF.PI));
        }

        var u = TwoPi - a;
        return TwoPi - (u * (adjust + (u * (1f - adjust) / MathF.PI)));
    }

    private string FrontName() => mAssistmItemTransformList.Count == 0 ? string.Empty : mAssistmItemTransformList[^1].GameObject.Name;

    private void ReportBadIndex(int index)
    {
        if (_reportedBadIndex)
        {
            return;
        }

        // One warning for the component's whole life, whatever the later indexes are.
        _reportedBadIndex = true;
        Log.Warning($"CircleList \"{GameObject.HierarchyPath}\" has no item {index} (it has {mItemTransformList.Count}); the rotation request is ignored.");
    }

    // The angle between neighbours; 0 with no items, so nothing divides by the empty count.
    private void Restep()
    {
        mDeltaAngle = mItemTransformList.Count == 0 ? 0f : TwoPi / mItemTransformList.Count;
        SetPosiztionByDistance();
    }

    /// <summary>
    /// Places and scales each item from its angle, then redoes the drawing order. It must run after
    /// each change of rotation, because the sort here also decides which item counts as front.
    /// </summary>
    private void SetPosiztionByDistance()
    {
        if (mItemTransformList.Count == 0)
        {
            return;
        }

        var cosR = MathF.Cos(OriginalRotation);
        var sinR = MathF.Sin(OriginalRotation);
        for (var i = 0; i < mItemTransformList.Count; i++)
        {
            // Adding π puts item 0 at the front when nothing is turned. The sum stays below 5π, so
            // taking off one or two full turns brings it back into the range Warp expects.
            var a = mRotateAngle + (mDeltaAngle * i) + MathF.PI;
            if (a > 2f * TwoPi)
            {
                a -= 2f * TwoPi;
            }
            else if (a > TwoPi)
            {
                a -= TwoPi;
            }

            var theta = Warp(a, AdjustArg);
            var sin = MathF.Sin(theta);
            var cos = MathF.Cos(theta);
            // The ellipse point, turned clockwise by OriginalRotation in radians: at 0 the front
            // item is at the bottom, at π/2 it is on the left.
            var x = CenterX + (RadiusX * sin * cosR) + (RadiusY * cos * sinR);
            var y = CenterY + (RadiusY * cos * cosR) - (RadiusX * sin * sinR);
            var item = mItemTransformList[i];
            item.AnchoredPosition = new Vector2(x, y);
            // Distance from the back, 0 to π. With 4 items at rest, item 0 has π and scale 1,
            // items 1 and 3 have 0.3π and 0.2 + 0.3 * 0.8 = 0.44, and item 2 has 0 and 0.2.
            var d = theta < MathF.PI ? theta : TwoPi - theta;
            var s = MinScale + (d * (MaxScale - MinScale) / MathF.PI);
            item.LocalScale = new Vector3(s, s, s);
            var local = item.LocalPosition;
            item.LocalPosition = new Vector3(local.x, local.y, 0f);
        }

        SortByScale(mAssistmItemTransformList);
        // From smallest to largest, so the front item ends up as the last sibling and is drawn
        // over the others.
        foreach (var item in mAssistmItemTransformList)
        {
            item.SetAsLastSibling();
        }
    }

    // Stable, so items of equal scale keep their relative drawing order from frame to frame.
    private static void SortByScale(List<RectTransform> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            // Only a strictly larger scale moves an entry; stopping at equal ones is what keeps
            // the sort stable.
            while (j >= 0 && assistItemComparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static int assistItemComparison(RectTransform x, RectTransform y)
    {
        var a = x.LocalScale.x;
        var b = y.LocalScale.x;
        return a > b ? 1 : a < b ? -1 : 0;
    }

    // The next whole step in the direction of the last change.
    private void GetRegularRotate() =>
        mTargetRotateAngle = mDeltaAngle * (MathF.Truncate(mRotateAngle / mDeltaAngle) + (mRotateAngle > mDownPosition ? 1 : 0));

    private void SetLerpRotation()
    {
        if (!mIsRelease)
        {
            return;
        }

        // Checked before the step below, so the ring is laid out at its target for one frame
        // before the event fires.
        if (currIntertiaTime > 1f)
        {
            currIntertiaTime = 0f;
            mIsRelease = false;
            OnToPlace();
            SetPosiztionByDistance();
            return;
        }

        currIntertiaTime += InertiaTime * Time.DeltaTime;
        var t = Math.Clamp(currIntertiaTime, 0f, 1f);
        // Interpolates from the angle stored when the snap began, so mBeginRotateAngle and
        // mTargetRotateAngle must both be set before mIsRelease takes effect. With a step of π/2,
        // a ring at 2.0 that was turning upward goes to 3.14, and one turning downward goes to
        // 1.57.
        mRotateAngle = mBeginRotateAngle + ((mTargetRotateAngle - mBeginRotateAngle) * t);
        SetPosiztionByDistance();
    }

    private void OnToPlace() => onToPlace.Invoke(GetCurIndex());
}
