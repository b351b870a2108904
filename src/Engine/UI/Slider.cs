/*
 * Keeps one number within two limits and mirrors it in the anchors of a fill and a handle
 * rectangle. Assignments to the value, a limit or the whole-number switch all end in Set, which
 * stores the result, refreshes the visuals and then notifies. A left press or drag takes a longer
 * path: SetFromPointer turns the screen position into a 0–1 fraction, NormalizedValue maps that
 * onto the range, and Value hands it to Set.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by <see cref="FillRect"/>
/// (stretched from the start to the value) and <see cref="HandleRect"/> (placed at the value).
/// Pressing or dragging sets the value from the pointer. Every change of the value raises
/// <see cref="OnValueChanged"/>; setting a limit clamps the value into the new range.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // The flag is stored first, so Set already rounds by it; switching it off later does
            // not bring a lost fraction back.
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0–1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        // Reversed limits still work, as both differences change sign: value 7.5 from 10 to 0
        // gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>
    /// Still moves the visuals; assigning the same value to Value afterwards raises nothing, since
    /// it is no longer a change.
    /// </summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, so a slider made non-interactable in mid-drag stops
        // following the pointer.
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    /// <summary>
    /// Without a threshold, even a small movement counts as a drag and moves the value.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void SetFromPointer(Vector2 screen)
    {
        // The fill's parent is the track when there is one; otherwise the slider itself.
        var track = (_fillRect?.Parent as RectTransform) ?? (Transform as RectTransform);
        if (track is null)
        {
            return;
        }

        var local = (Vector2)track.InverseTransformPoint(screen);
        var r = track.Rect;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // The rectangle's own origin is subtracted because local zero need not be its edge: with x
        // -50 and width 100, local -20 gives 0.3, which right-to-left turns into 0.7.
        var t = horizontal
            ? (r.width > 0f ? (local.x - r.x) / r.width : 0f)
            : (r.height > 0f ? (local.y - r.y) / r.height : 0f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1f - t;
        }

        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // The limits are put in order because Math.Clamp throws when its minimum exceeds its
        // maximum. NaN becomes the lower one, as it would pass through the clamp and never compare
        // equal to the stored value.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, because a new limit moves its fraction: 5 is at 0.5 of
        // 0–10 but at 0.25 of 0–20. Listeners come last and so see the new state.
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (_fillRect is { } fill && EngineObject.IsAlive(fill))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                if (reverse) { min.y = 1f - n; } else { max.y = n; }
            }
            else
            {
                if (reverse) { min.x = 1f - n; } else { max.x = n; }
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (_handleRect is { } handle && EngineObject.IsAlive(handle))
        {
            // Both anchors share this point along the sliding axis and span the parent across it.
            var p = reverse ? 1f - n : n;
            handle.AnchorMin = vertical ? new Vector2(0f, p) : new Vector2(p, 0f);
            handle.AnchorMax = vertical ? new Vector2(1f, p) : new Vector2(p, 1f);
        }
    }
}
