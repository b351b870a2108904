using Engine.Foundation;

namespace Engine.UI.Extensions;

/// <summary>
/// A component that changes how the graphic on its object is drawn. It is handed the drawing
/// contract and a way to draw the graphic (with the effects before it) and may draw it several
/// times, through wrappers that move or recolour what is drawn.
/// </summary>
public abstract class GraphicEffect : UIBehaviour
{
    /// <summary>Draws <paramref name="graphic"/> with the effect: <paramref name="draw"/> draws it (once per call) onto the given target.</summary>
    protected internal abstract void Apply(Graphic graphic, IGraphics graphics, Action<IGraphics> draw);
}
