using Engine.Foundation;

namespace Engine.UI.Extensions;

/// <summary>
/// Colours the graphic on its object with a two-colour gradient over its rectangle:
/// <see cref="Color1"/> at the top (or left), <see cref="Color2"/> at the bottom (or right).
/// The gradient replaces the graphic's colour and keeps its alpha.
/// </summary>
public sealed class Gradient : GraphicEffect
{
    public Color Color1 { get; set; } = Color.White;

    public Color Color2 { get; set; } = Color.Black;

    public GradientDirection Direction { get; set; } = GradientDirection.Vertical;

    protected internal override void Apply(Graphic graphic, IGraphics graphics, Action<IGraphics> draw) =>
        draw(new GradientGraphics(graphics, graphic.ScreenRect, Color1, Color2, Direction));
}
