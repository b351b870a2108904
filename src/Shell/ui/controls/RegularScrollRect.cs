using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace OrvaneEngine.UI;

/// <summary>
/// Pages the scroll view on its object: a drag ends on a whole page (when it moved far enough), the page buttons
/// step one page, and items shrink with their distance from the centre line. Paging always moves the horizontal
/// normalized position; the orientation only picks the axis of the scaling.
/// </summary>
public class RegularScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // A drag must exceed this share of a page, times moveRatio, to change page.
    private const float DragShare = 0.1f;

    public enum scrolleType
    {
        hor = 0,
        ver = 1,
    }

    public scrolleType _scrType = scrolleType.hor;
    public ScrollRect? scroll;
    public float sizeScale = 0.8f;
    public float moveSpeed = 2f;
    public bool clickButton = true;
    public bool scale = true;
    public bool regular = true;
    public int showNum;
    public float moveRatio = 0.5f;

    private bool m_isRelese;
    private float beginPos;
    private float targetPos;
    private float lastPos;
    private float eachPos;
    private float curInertiaTime;
    private int curIndex;
    private int allNum;

    public List<RectTransform> tranList = new();

    private float widthPointx;
    private float hightPointy;
    private float k;
    private float b;

    public DragEvent endEvent = new();
    public DragEvent beginEvent = new();

    /// <summary>An event with a page index.</summary>
    public class DragEvent : UIEvent<int>
    {
    }

    internal int CurIndex => curIndex;

    internal int AllNum => allNum;

    internal float EachPos => eachPos;

    internal float TargetPos => targetPos;

    internal bool IsReleasing => m_isRelese;

    internal float CurInertiaTime => curInertiaTime;

    internal (float K, float B) ScaleLaw => (k, b);

    // The last page index: with no more items than are shown at once everything is one page.
    private int LastPage => Math.Max(0, allNum - showNum);

    public override void Start()
    {
        if (scale && Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0).Position;
            float centre;
            float distance;
            if (_scrType == scrolleType.hor)
            {
                widthPointx = Transform.Position.x;
                centre = widthPointx;
                distance = widthPointx - first.x;
            }
            else
            {
                hightPointy = Transform.Position.y;
                centre = hightPointy;
                distance = hightPointy - first.y;
            }

            // A first child on the centre line gives no distance to scale by: items keep their size.
            k = distance == 0f ? 0f : (1f - sizeScale) / distance;
            b = 1f - (centre * k);
        }
        else if (scale)
        {
            // No first child to measure the law from: no scaling rather than shrinking everything to nothing.
            k = 0f;
            b = 1f;
        }

        UpdateItem();
    }

    public void UpdateItem()
    {
        tranList = new List<RectTransform>();
        scroll ??= GetComponent<ScrollRect>();
        var content = scroll?.Content;
        if (content is not null)
        {
            for (var i = 0; i < content.ChildCount; i++)
            {
                if (content.GetChild(i) is RectTransform rt && rt.GameObject.ActiveSelf)
                {
                    tranList.Add(rt);
                }
            }
        }

        allNum = tranList.Count;
        eachPos = LastPage == 0 ? 1f : 1f / LastPage;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        lastPos = Position;
        m_isRelese = false;
        curInertiaTime = 0f;
        beginEvent.Invoke(curIndex);
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_isRelese = true;
        var p = Position;
        beginPos = p;
        var idx = (int)MathF.Truncate(p / eachPos);
        if (lastPos < p && idx < LastPage)
        {
            idx++;
        }

        // An overscrolled drag still lands on a page that exists.
        idx = Math.Clamp(idx, 0, LastPage);
        targetPos = eachPos * idx;
        if (MathF.Abs(lastPos - p) > eachPos * DragShare * moveRatio)
        {
            curIndex = idx;
        }
        else
        {
            targetPos = lastPos;
        }
    }

    public void SetScrollIndex(int index, bool israpid)
    {
        if (index >= 0 && index <= LastPage)
        {
            curIndex = index;
            targetPos = eachPos * index;
        }

        if (israpid)
        {
            Position = targetPos;
        }
        else
        {
            m_isRelese = true;
            beginPos = Position;
        }
    }

    public void NextIndex()
    {
        if (curInertiaTime != 0f)
        {
            return;
        }

        m_isRelese = true;
        beginPos = Position;
        if (curIndex + 1 <= LastPage)
        {
            curIndex++;
        }

        targetPos = eachPos * curIndex;
    }

    public void LastIndex()
    {
        if (curInertiaTime != 0f)
        {
            return;
        }

        m_isRelese = true;
        beginPos = Position;
        if (curIndex - 1 >= 0)
        {
            curIndex--;
        }

        targetPos = eachPos * curIndex;
    }

    public override void Update()
    {
        if ((regular || clickButton) && m_isRelese)
        {
            if (curInertiaTime > 1f)
            {
                m_isRelese = false;
                curInertiaTime = 0f;
                endEvent.Invoke(curIndex);
            }
            else
            {
                curInertiaTime += Time.DeltaTime * moveSpeed;
                var t = Math.Clamp(curInertiaTime, 0f, 1f);
                Position = beginPos + ((targetPos - beginPos) * t);
            }
        }

        if (scale)
        {
            var centre = _scrType == scrolleType.hor ? widthPointx : hightPointy;
            foreach (var item in tranList)
            {
                var world = item.Position;
                var value = _scrType == scrolleType.hor ? world.x : world.y;
                var c = value > centre ? (2f * centre) - value : value;
                var s = b + (k * c);
                item.LocalScale = new Vector3(s, s, s);
            }
        }
    }

    private float Position
    {
        get => scroll?.HorizontalNormalizedPosition ?? 0f;
        set
        {
            if (scroll is not null)
            {
                scroll.HorizontalNormalizedPosition = value;
            }
        }
    }
}
