using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The base of the controls: <see cref="Interactable"/> (also off inside a non-interactable
/// canvas group), hover and press state from the pointer, and the colour transition of
/// <see cref="TargetGraphic"/>.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UpdateTransition();
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the transition tints (by default the graphic on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable and not inside a canvas group that turns interaction off.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Resolve(Transform).Interactable;

    public override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public override void OnEnable() => UpdateTransition();

    public override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (TargetGraphic is { } g && EngineObject.IsAlive(g))
        {
            g.TransitionTint = Color.White;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = true;
        UpdateTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        UpdateTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        UpdateTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        UpdateTransition();
    }

    /// <summary>True while the pointer pressed this control and is still inside it.</summary>
    public bool IsPressed() => IsActiveAndEnabled && IsInteractable() && IsPointerDown && IsPointerInside;

    internal void UpdateTransition()
    {
        // Also found here: a subclass's Awake may not call this one's.
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is not { } g || !EngineObject.IsAlive(g))
        {
            return;
        }

        if (Transition != Transition.ColorTint)
        {
            g.TransitionTint = Color.White;
            return;
        }

        var c = Colors;
        var tint = !IsInteractable() ? c.DisabledColor
            : IsPointerDown && IsPointerInside ? c.PressedColor
            : IsPointerInside ? c.HighlightedColor
            : c.NormalColor;
        g.TransitionTint = tint * c.ColorMultiplier;
    }
}
