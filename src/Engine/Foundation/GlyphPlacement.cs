namespace Engine.Foundation;

/// <summary>One laid-out character: its code point and its cell (advance × line height, y up).</summary>
public readonly record struct GlyphPlacement(int Codepoint, Rect Cell);
