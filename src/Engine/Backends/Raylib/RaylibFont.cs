using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Backends.Raylib;

/// <summary>
/// One glyph atlas merged from a chain of fonts: each character comes from the first font of the
/// chain that has it (so digits come from the Latin font even when the CJK font lacks them).
/// Characters are added on demand as new text appears; the atlas is rebuilt before the next
/// measurement or drawing; only new characters are rasterised, the atlas is packed anew. Without
/// any font file raylib's built-in font draws what it can.
/// </summary>
internal sealed unsafe class RaylibFont : IFontMetrics, IDisposable
{
    private const int BaseSize = 48;
    private const int Padding = 2;

    private readonly List<FontFile> _chain;
    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, int> _index = new();
    private readonly HashSet<int> _loaded = new();
    private readonly List<GlyphInfo> _glyphs = new();
    private Font _font;
    private bool _owned;
    private bool _dirty = true;

    public RaylibFont(List<FontFile> chain)
    {
        _chain = chain;
        for (var c = 32; c < 127; c++)
        {
            _wanted.Add(c);
        }
    }

    public float Advance(int codepoint, float fontSize)
    {
        Ensure();
        if (!_index.TryGetValue(codepoint, out var i) && !_index.TryGetValue('?', out i))
        {
            return fontSize * 0.5f;
        }

        var glyph = _font.Glyphs[i];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width;
        return advance * fontSize / _font.BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _wanted.Add(rune.Value))
            {
                _dirty = true;
            }
        }
    }

    public void Draw(int codepoint, Engine.Foundation.Rect cell, float fontSize, RlColor color, int screenHeight)
    {
        Ensure();
        if (codepoint <= ' ')
        {
            return;
        }

        var cp = _index.ContainsKey(codepoint) ? codepoint : '?';

        // The glyph box (font size tall) sits in the middle of the taller line cell.
        var top = screenHeight - (cell.y + cell.height) + ((cell.height - fontSize) / 2f);
        Raylib_cs.Raylib.DrawTextCodepoint(_font, cp, new System.Numerics.Vector2(cell.x, top), fontSize, color);
    }

    public void Dispose()
    {
        ReleaseAtlas();
        foreach (var glyph in _glyphs)
        {
            Raylib_cs.Raylib.UnloadImage(glyph.Image);
        }

        _glyphs.Clear();
        _loaded.Clear();
    }

    // The atlas texture and the arrays raylib's font points to; the glyph images stay ours.
    private void ReleaseAtlas()
    {
        if (!_owned)
        {
            return;
        }

        // Text already queued this frame still samples the old atlas: draw it before the texture goes.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadTexture(_font.Texture);
        Raylib_cs.Raylib.MemFree(_font.Recs);
        Raylib_cs.Raylib.MemFree(_font.Glyphs);
        _font = default;
        _owned = false;
    }

    private void Ensure()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        if (_chain.Count == 0)
        {
            if (_font.GlyphCount == 0)
            {
                _font = Raylib_cs.Raylib.GetFontDefault();
                _index.Clear();
                for (var i = 0; i < _font.GlyphCount; i++)
                {
                    _index[_font.Glyphs[i].Value] = i;
                }
            }

            return;
        }

        // Rasterise only the characters not loaded yet, each from the first font of the chain
        // that has it; characters no font has are left out (they draw as '?').
        var perFont = new List<int>[_chain.Count];
        for (var f = 0; f < _chain.Count; f++)
        {
            perFont[f] = new List<int>();
        }

        var added = false;
        foreach (var cp in _wanted)
        {
            if (_loaded.Contains(cp))
            {
                continue;
            }

            _loaded.Add(cp);
            var f = _chain.FindIndex(font => font.HasGlyph(cp));
            if (f >= 0)
            {
                perFont[f].Add(cp);
            }
        }

        for (var f = 0; f < _chain.Count; f++)
        {
            if (perFont[f].Count == 0)
            {
                continue;
            }

            var cps = perFont[f].ToArray();
            var data = _chain[f].Data;
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            }

            if (glyphs == null)
            {
                Log.Warning($"Font \"{_chain[f].Path}\" gave no glyphs; its characters are not drawn.");
                continue;
            }

            for (var i = 0; i < cps.Length; i++)
            {
                _glyphs.Add(glyphs[i]);
            }

            // The images now belong to our list; only raylib's array goes.
            Raylib_cs.Raylib.MemFree(glyphs);
            added = true;
        }

        if (!added && _owned)
        {
            return;
        }

        if (_glyphs.Count == 0)
        {
            Log.Warning("No glyphs could be loaded from the fonts found; text is drawn with raylib's built-in font.");
            _chain.Clear();
            _dirty = true;
            Ensure();
            return;
        }

        var total = _glyphs.Count;

        // The font's glyph array is a copy of our list (allocated by raylib); the images are shared.
        var merged = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        for (var i = 0; i < total; i++)
        {
            merged[i] = _glyphs[i];
        }

        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(merged, &recs, total, BaseSize, Padding, 0);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.UnloadImage(atlas);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        ReleaseAtlas();
        _font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = total,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = merged,
        };
        _owned = true;
        _index.Clear();
        for (var i = 0; i < total; i++)
        {
            _index[merged[i].Value] = i;
        }
    }
}
