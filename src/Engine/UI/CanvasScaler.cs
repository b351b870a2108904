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
    private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;

    public ScaleMode UiScaleMode
    {
        get => _uiScaleMode;
        set
        {
            _uiScaleMode = value;
            World.UiVersion++;
        }
    }

    private Vector2 _referenceResolution = new(800f, 600f);

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            World.UiVersion++;
        }
    }

    private float _matchWidthOrHeight;

    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = value;
            World.UiVersion++;
        }
    }

    private float _scaleFactor = 1f;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            World.UiVersion++;
        }
    }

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
