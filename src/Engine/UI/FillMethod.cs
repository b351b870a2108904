namespace Engine.UI;

/// <summary>The direction a filled <see cref="Image"/> grows in. Radial fills are drawn as horizontal ones.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}
