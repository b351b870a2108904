namespace Engine.Foundation;

/// <summary>How a font measures text: what layout needs, headless or in a window.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at the size, in pixels.</summary>
    float Advance(int codepoint, float fontSize);

    /// <summary>Distance between the bottoms of two lines at the size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are loaded (a font may load them on demand).</summary>
    void Require(string text);
}
