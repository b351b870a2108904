using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Sets the scale of its canvas. With <see cref="ScaleMode.ScaleWithScreenSize"/> a layout made
/// for <see cref="ReferenceResolution"/> fills any screen: the factor interpolates, in log space,
/// between width ratio (<see cref="MatchWidthOrHeight"/> 0) and height ratio (1), so half-way a
/// screen twice as wide and half as high keeps the scale 1.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        var reference = ReferenceResolution;
        if (!(reference.x > 0f) || !(reference.y > 0f) || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screenWidth / reference.x);
        var logHeight = MathF.Log2(screenHeight / reference.y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }
}
