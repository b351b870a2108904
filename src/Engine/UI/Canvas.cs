using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree laid over the screen. A root canvas fills the screen (scaled by its
/// <see cref="CanvasScaler"/>); its graphics draw in hierarchy order, so later siblings cover
/// earlier ones, and the pointer hits the topmost first. Root canvases draw in ascending
/// <see cref="SortingOrder"/>, then in the order they were enabled.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The enabled canvases of the current world.</summary>
    internal static List<Canvas> Live => Engine.Loop.EngineContext.Current.Canvases;

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;

    /// <summary>How the canvas reaches the screen; a change fits and lays it out again in the next walk.</summary>
    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            Relayout();
        }
    }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            Relayout();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            World.UiVersion++;
        }
    }

    private int _sortingOrder;

    /// <summary>Screen pixels per canvas unit (set by the scaler; 1 without one).</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The canvas's own rectangle transform (added when missing).</summary>
    public RectTransform RectTransform => (Core.RectTransform)Transform;

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The root canvas this one is nested in (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>
    /// False for a camera canvas whose camera is destroyed, disabled or on an inactive object: such a
    /// canvas neither draws nor takes the pointer (hiding the camera's object hides its screen).
    /// A camera canvas without a camera draws as an overlay.
    /// </summary>
    internal bool HasLiveCamera =>
        RenderMode != RenderMode.ScreenSpaceCamera || WorldCamera is null || WorldCamera.IsActiveAndEnabled;

    /// <summary>The camera events and conversions use: null for an overlay canvas.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera;

    public override void Awake()
    {
        if (Transform is not Core.RectTransform)
        {
            Engine.Platform.Log.Error($"The canvas on \"{GameObject.HierarchyPath}\" shows nothing: its object was made without a RectTransform.");
        }
    }

    public override void OnEnable()
    {
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }

        UISystem.NoteUi();
    }

    public override void OnDisable() => Live.Remove(this);

    private void Relayout()
    {
        World.UiVersion++;
        _gameObject?.Transform.MarkLayout(true);
    }

    public override void OnDestroy() => Live.Remove(this);

    /// <summary>
    /// Fits a root canvas to the screen: its rectangle is the screen in canvas units, its origin
    /// the screen's bottom left. The camera of a screen-space camera canvas is made a pixel camera
    /// (centred on the screen, half the screen high), so converting UI points through it is exact.
    /// </summary>
    internal void FitToScreen(int width, int height)
    {
        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } camera && EngineObject.IsAlive(camera))
        {
            camera.OrthographicSize = height / 2f;
            var eye = camera.Transform.Position;
            if (eye.x != width / 2f || eye.y != height / 2f)
            {
                camera.Transform.Position = new Vector3(width / 2f, height / 2f, eye.z);
            }
        }

        if (GetComponent<CanvasScaler>() is { } scaler && scaler.IsActiveAndEnabled)
        {
            ScaleFactor = scaler.ComputeScaleFactor(width, height);
        }

        var s = ScaleFactor > 0f ? ScaleFactor : 1f;
        var rt = RectTransform;
        var size = new Vector2(width / s, height / s);
        if (rt.SizeDelta != size || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != Vector2.Zero || rt.AnchoredPosition != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = size;
        }

        if (rt.LocalScale != new Vector3(s, s, 1f))
        {
            rt.LocalScale = new Vector3(s, s, 1f);
        }

        if (rt.LocalEulerAngles != Vector3.Zero)
        {
            rt.LocalEulerAngles = Vector3.Zero;
        }
    }
}
