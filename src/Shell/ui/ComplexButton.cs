using Engine.Core;
using Engine.Platform;
using Engine.UI;

/// <summary>
/// A composite control (a toggle, a slider and up to four buttons) whose handlers scripts register.
/// Every slot starts with a shared do-nothing handler, so clicks before any registration are silent;
/// only a slot a script has cleared reports itself.
/// </summary>
public class ComplexButton : Behaviour
{
    public delegate void VoidDelegate();

    private static readonly VoidDelegate EmptyLockBtnClick = static () => { };
    private static readonly VoidDelegate EmptyNormalBtnClick = static () => { };
    private static readonly VoidDelegate EmptyForeBtnClick = static () => { };
    private static readonly VoidDelegate EmptyOverlayBtnClick = static () => { };
    private static readonly Action<bool> EmptyMainTglValueChanged = static _ => { };
    private static readonly Action<float> EmptyMainSliderValueChanged = static _ => { };

    public Toggle? mainTgl;
    public Slider? mainSlider;
    public Button? lockBtn;
    public Button? normalBtn;
    public Button? foreBtn;
    public Button? overlayBtn;
    public RedDot? redDot;
    public List<Text> labels = new();
    public List<Image> imgs = new();
    public List<GameObject> objs = new();
    public VoidDelegate? onLockBtnClick = EmptyLockBtnClick;
    public VoidDelegate? onNormalBtnClick = EmptyNormalBtnClick;
    public VoidDelegate? onForeBtnClick = EmptyForeBtnClick;
    public VoidDelegate? onOverlayBtnClick = EmptyOverlayBtnClick;
    public Action<bool>? onMainTglValueChanged = EmptyMainTglValueChanged;
    public Action<float>? onMainSliderValueChanged = EmptyMainSliderValueChanged;

    // One delegate per dispatch for the life of the component, so removing takes away what adding put in. Made when
    // first needed: a copy made by Instantiate starts with its delegates cleared, as every cloned component does.
    private Action? _lockClick;
    private Action? _normalClick;
    private Action? _foreClick;
    private Action? _overlayClick;
    private Action<bool>? _tglChanged;
    private Action<float>? _sliderChanged;

    public void RegOnLockBtnClick(VoidDelegate? cb) => onLockBtnClick = cb;

    public void RegOnNormalBtnClick(VoidDelegate? cb) => onNormalBtnClick = cb;

    public void RegOnForeBtnClick(VoidDelegate? cb) => onForeBtnClick = cb;

    public void RegOnOverlayBtnClick(VoidDelegate? cb) => onOverlayBtnClick = cb;

    public void RegOnMainTglValueChanged(Action<bool>? cb) => onMainTglValueChanged = cb;

    public void RegOnMainSliderValueChanged(Action<float>? cb) => onMainSliderValueChanged = cb;

    public void OnLockBtnClick() => Dispatch(onLockBtnClick, nameof(onLockBtnClick));

    public void OnNormalBtnClick() => Dispatch(onNormalBtnClick, nameof(onNormalBtnClick));

    public void OnForeBtnClick() => Dispatch(onForeBtnClick, nameof(onForeBtnClick));

    public void OnOverlayBtnClick() => Dispatch(onOverlayBtnClick, nameof(onOverlayBtnClick));

    public void OnMainTglValueChanged(bool value) => onMainTglValueChanged?.Invoke(value);

    public void OnMainSliderValueChanged(float value) => onMainSliderValueChanged?.Invoke(value);

    // Scripts may call this directly as well; a second call without OnDisable subscribes a second time.
    public override void OnEnable()
    {
        mainTgl?.OnValueChanged.AddListener(_tglChanged ??= OnMainTglValueChanged);
        mainSlider?.OnValueChanged.AddListener(_sliderChanged ??= OnMainSliderValueChanged);
        lockBtn?.OnClick.AddListener(_lockClick ??= OnLockBtnClick);
        normalBtn?.OnClick.AddListener(_normalClick ??= OnNormalBtnClick);
        foreBtn?.OnClick.AddListener(_foreClick ??= OnForeBtnClick);
        overlayBtn?.OnClick.AddListener(_overlayClick ??= OnOverlayBtnClick);
    }

    public override void OnDisable()
    {
        mainTgl?.OnValueChanged.RemoveListener(_tglChanged ??= OnMainTglValueChanged);
        mainSlider?.OnValueChanged.RemoveListener(_sliderChanged ??= OnMainSliderValueChanged);
        lockBtn?.OnClick.RemoveListener(_lockClick ??= OnLockBtnClick);
        normalBtn?.OnClick.RemoveListener(_normalClick ??= OnNormalBtnClick);
        foreBtn?.OnClick.RemoveListener(_foreClick ??= OnForeBtnClick);
        overlayBtn?.OnClick.RemoveListener(_overlayClick ??= OnOverlayBtnClick);
    }

    public override void Start()
    {
    }

    internal static void Dispatch(VoidDelegate? handler, string slot)
    {
        if (handler is null)
        {
            Log.Error(slot + " is empty delegate");
            return;
        }

        handler();
    }
}
