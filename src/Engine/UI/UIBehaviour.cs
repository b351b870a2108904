using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A behaviour of the UI: told when its rectangle's size changes (checked once per frame, before
/// raycasts and drawing, for active and enabled UI behaviours under a canvas).
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    internal Vector2 _lastSize = new(float.NaN, float.NaN);

    /// <summary>Something this behaviour's layout reads changed: its object is laid out in the next walk.</summary>
    internal void LayoutChanged()
    {
        World.UiVersion++;
        _gameObject?.Transform.MarkLayout(false, parentToo: false);
    }

    /// <summary>The rectangle's width or height changed since the last frame.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }
}
