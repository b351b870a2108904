using Engine.Backends;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle. <see cref="Color"/> is kept as set (scripts pass
/// channel values of 255 on the 0–1 scale and expect white) and clamped only when drawn. With
/// <see cref="RaycastTarget"/> the rectangle catches the pointer, even when fully transparent.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    private bool _cull;

    /// <summary>A culled graphic keeps its place in the layout but is neither drawn nor hit by the pointer.</summary>
    public bool Cull
    {
        get => _cull;
        set
        {
            if (_cull != value)
            {
                _cull = value;
                Engine.Core.World.UiVersion++;
            }
        }
    }

    /// <summary>The tint a control's transition lays over the colour (white: none).</summary>
    public Color TransitionTint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as Core.RectTransform
        ?? throw new InvalidOperationException($"The graphic \"{Name}\" needs an object made with a RectTransform.");

    /// <summary>The nearest canvas at or above the object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    public override void Awake()
    {
        if (Transform is not Core.RectTransform)
        {
            Engine.Platform.Log.Error($"The graphic on \"{GameObject.HierarchyPath}\" is not drawn: its object was made without a RectTransform.");
        }
    }

    /// <summary>The colour as drawn: clamped, tinted, with the groups' alpha.</summary>
    public Color DrawnColor(float groupAlpha)
    {
        var c = (Color.Clamped * TransitionTint.Clamped).Clamped;
        c.a *= Math.Clamp(groupAlpha, 0f, 1f);
        return c;
    }

    /// <summary>The rectangle in screen pixels (y up).</summary>
    public Rect ScreenRect => RectTransform.GetWorldRect();

    /// <summary>True when the pointer at <paramref name="screenPoint"/> hits this graphic: inside the rectangle and let through by every raycast filter on the object and above it.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransform.ContainsWorldPoint(screenPoint))
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.GetComponents<ICanvasRaycastFilter>())
            {
                if (component is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }

                if (!component.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }

            if (t.GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas)
            {
                break;
            }
        }

        return true;
    }

    /// <summary>Draws the graphic; <paramref name="groupAlpha"/> is the product of the canvas groups' alphas above it.</summary>
    protected internal abstract void OnDraw(IGraphics graphics, float groupAlpha);

    /// <summary>
    /// Draws the graphic through the live effects on its object (shadow, outline, gradient …), later
    /// components wrapping earlier ones as a mesh effect would modify an earlier one's output.
    /// </summary>
    internal void Render(IGraphics graphics, float groupAlpha)
    {
        // Most graphics carry no effect: look without allocating before building the chain.
        var components = _gameObject?._components;
        var any = false;
        if (components is not null)
        {
            foreach (var c in components)
            {
                if (c is Extensions.GraphicEffect { IsActiveAndEnabled: true })
                {
                    any = true;
                    break;
                }
            }
        }

        if (!any)
        {
            OnDraw(graphics, groupAlpha);
            return;
        }

        var effects = new List<Extensions.GraphicEffect>();
        foreach (var c in components!)
        {
            if (c is Extensions.GraphicEffect { IsActiveAndEnabled: true } effect)
            {
                effects.Add(effect);
            }
        }

        DrawThrough(effects, effects.Count - 1, graphics, groupAlpha);
    }

    private void DrawThrough(List<Extensions.GraphicEffect> effects, int index, IGraphics graphics, float groupAlpha)
    {
        if (index < 0)
        {
            OnDraw(graphics, groupAlpha);
            return;
        }

        effects[index].Apply(this, graphics, g => DrawThrough(effects, index - 1, g, groupAlpha));
    }
}
