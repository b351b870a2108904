using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The tutorial overlay: a full-screen mask that takes every tap except those inside one hole over the
/// control the tutorial points at. Blocked taps play the ring animation and are counted; after
/// <see cref="skipCount"/> in a row the mask opens and <see cref="skipEvent"/> fires. The hole is also
/// cut out of a <see cref="CutoutImage"/> on the same object, so the player sees what may be pressed.
/// </summary>
public class UserGuidance : Behaviour, ICanvasRaycastFilter
{
    // The open mask: big enough for any phone screen; FullscreenHole stretches it over larger windows.
    private static readonly Rect fullscreen = new(0f, 0f, 3000f, 3000f);

    public Transform? handTrans;
    public Transform? circleTrans;
    public Transform? dialogLeft;
    public Transform? dialogright;
    public int skipCount = 10;
    public SkipEvent skipEvent = new();

    private Rect mastRect;
    private Camera? uiCamera;
    private Canvas? canvas;
    private CanvasScaler? canvasScaler;
    private bool valid;
    private bool isShowAnim = true;
    private int clickCounter;
    private SkeletonGraphic? circleAnim;

    /// <summary>The hole in screen pixels (all taps inside pass through).</summary>
    internal Rect Hole => mastRect;

    internal bool Valid => valid;

    internal int ClickCounter => clickCounter;

    internal bool IsShowAnim => isShowAnim;

    /// <summary>The open-mask hole: the fixed 3000-pixel square, grown to cover a larger screen.</summary>
    internal static Rect FullscreenHole =>
        new(0f, 0f, MathF.Max(fullscreen.width, Screen.Width), MathF.Max(fullscreen.height, Screen.Height));

    public override void Start()
    {
        circleAnim = circleTrans is null ? null : circleTrans.GetComponent<SkeletonGraphic>();
        if (circleAnim is null)
        {
            throw new InvalidOperationException($"UserGuidance on \"{GameObject.HierarchyPath}\": the ring (circleTrans) has no skeletal animation.");
        }

        uiCamera = GameObject.FindWithTag("UICamera")?.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"UserGuidance on \"{GameObject.HierarchyPath}\": no camera tagged \"UICamera\".");
        canvas = GameObject.Find("Canvas")?.GetComponent<Canvas>()
            ?? throw new InvalidOperationException($"UserGuidance on \"{GameObject.HierarchyPath}\": no canvas on an object named \"Canvas\".");
        canvasScaler = canvas.GetComponent<CanvasScaler>();
    }

    public void OnMaskRectShow(RectTransform rect, bool isShowEffect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        SetHole(HoleOver(rect));
        isShowAnim = isShowEffect;
        if (isShowEffect && handTrans is not null)
        {
            var target = rect.Position;
            handTrans.Position = new Vector3(target.x, target.y, handTrans.Position.z);
        }

        handTrans?.GameObject.SetActive(isShowAnim);
    }

    public void OnMaskRectHide()
    {
        isShowAnim = false;
        handTrans?.GameObject.SetActive(false);
        SetHole(FullscreenHole);
    }

    public void OnMaskAll()
    {
        isShowAnim = false;
        handTrans?.GameObject.SetActive(false);
        SetHole(default);
    }

    public void OnMaskNone() => SetHole(FullscreenHole);

    public void PlayCircleAnim()
    {
        if (circleTrans is not null && handTrans is not null)
        {
            circleTrans.Position = handTrans.Position;
        }

        circleAnim?.AnimationState.SetAnimation(0, "animation", false);
    }

    /// <summary>True (the mask takes the tap) outside the hole; the hole holds its lower and left edges, not its upper and right ones.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        var inside = sp.x >= mastRect.x && sp.x < mastRect.x + mastRect.width
            && sp.y >= mastRect.y && sp.y < mastRect.y + mastRect.height;
        valid = !inside;
        return valid;
    }

    // After every update: a press in this frame was either let through (the count restarts) or blocked.
    public override void LateUpdate()
    {
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }

        if (!valid)
        {
            clickCounter = 0;
            return;
        }

        if (isShowAnim)
        {
            PlayCircleAnim();
        }

        clickCounter++;
        if (clickCounter >= skipCount)
        {
            OnMaskNone();
            clickCounter = 0;
            skipEvent.Invoke();
        }
    }

    /// <summary>
    /// The hole over <paramref name="rect"/> in screen pixels, sized by the target as laid out (a
    /// stretched target's size delta is not its size) and scaled by screen width over the reference width.
    /// </summary>
    internal Rect HoleOver(RectTransform rect)
    {
        var world = rect.Position;
        var p = uiCamera is null ? world : uiCamera.WorldToScreenPoint(world);
        var referenceWidth = canvasScaler is null ? 0f : canvasScaler.ReferenceResolution.x;
        var scale = referenceWidth > 0f ? Screen.Width / referenceWidth : 1f;
        var size = rect.Rect.Size;
        var pivot = rect.Pivot;
        return new Rect(p.x - (scale * size.x * pivot.x), p.y - (scale * size.y * pivot.y), scale * size.x, scale * size.y);
    }

    private void SetHole(Rect hole)
    {
        mastRect = hole;
        if (GetComponent<CutoutImage>() is { } cutout)
        {
            cutout.Hole = hole;
        }
    }

    /// <summary>Raised when blocked taps open the mask.</summary>
    public class SkipEvent : UIEvent
    {
    }
}
