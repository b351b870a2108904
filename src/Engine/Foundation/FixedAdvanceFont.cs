namespace Engine.Foundation;

/// <summary>
/// A stand-in font without glyph outlines: Latin characters advance half the size, wide (CJK)
/// characters the full size, lines are 1.2 sizes apart. Layout results are therefore exact
/// and reproducible in tests.
/// </summary>
public sealed class FixedAdvanceFont : IFontMetrics
{
    public const float LineFactor = 1.2f;

    public static FixedAdvanceFont Instance { get; } = new();

    public float Advance(int codepoint, float fontSize) => TextLayout.IsWide(codepoint) ? fontSize : fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    public void Require(string text)
    {
    }
}
