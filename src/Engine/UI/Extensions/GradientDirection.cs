namespace Engine.UI.Extensions;

/// <summary>Which way a <see cref="Gradient"/> runs: from its first colour at the top (or left) to its second at the bottom (or right).</summary>
public enum GradientDirection
{
    Vertical = 0,
    Horizontal = 1,
}
