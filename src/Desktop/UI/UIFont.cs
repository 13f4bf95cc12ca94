using Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>One TTF face rasterised at a ladder of pixel sizes, each loaded the first time a text needs it, so
/// every text is drawn from an atlas at or just above its real pixel size and stays crisp. Widths come from one
/// reference size, so measuring (layout and hit tests) and drawing agree at every size. Each glyph of a size is
/// copied onto the UI atlas the first time it is drawn, while the atlas has room, so texts, images and panels share
/// one texture.</summary>
internal sealed unsafe class UIFont
{
    private static readonly int[] SIZES = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128 };
    private const int REFERENCE_SIZE = 64;
    private const float ITALIC_SLANT = 0.2f;

    // Latin text: ASCII, Latin-1 and the common typographic marks.
    private static readonly int[] CODEPOINTS = BuildCodepoints();
    private static readonly int LOOKUP_SIZE = CODEPOINTS.Max() + 1;

    private const short UNPLACED = -1;
    private const short OWN_TEXTURE = -2;

    private readonly string _path;
    private readonly UIAtlas? _atlas;

    // Per size and glyph: its page on the atlas (or one of the two marks above) and its texels there.
    private readonly short[]?[] _atlasPage = new short[SIZES.Length][];
    private readonly Rectangle[]?[] _atlasRecs = new Rectangle[SIZES.Length][];
    private byte[] _texels = Array.Empty<byte>();
    private readonly Font[] _fonts = new Font[SIZES.Length];
    private readonly float[] _baselines = new float[SIZES.Length];
    private readonly bool[] _loaded = new bool[SIZES.Length];
    private readonly int[] _glyphOf = new int[LOOKUP_SIZE];
    private float[] _advanceEm = Array.Empty<float>();
    private float _spacingEm;
    private float _ascentEm = 0.8f;
    private float _descentEm = 0.2f;
    private bool _fallback;
    private Font _default;

    public UIFont(string path, UIAtlas? atlas = null)
    {
        _path = path;
        _atlas = atlas;
    }

    /// <summary>Loads the reference size; a missing or broken file falls back to Raylib's built-in font.</summary>
    public void Load()
    {
        int reference = Array.IndexOf(SIZES, REFERENCE_SIZE);
        if (!TryLoad(reference))
        {
            Log.Error($"The UI font {_path} could not be loaded; texts use the built-in font.");
            _fallback = true;
            _default = Raylib.GetFontDefault();
        }
        Font f = _fallback ? _default : _fonts[reference];
        int question = Raylib.GetGlyphIndex(f, '?');
        Array.Fill(_glyphOf, question);
        foreach (int c in CODEPOINTS)
        {
            _glyphOf[c] = Raylib.GetGlyphIndex(f, c);
        }
        _advanceEm = new float[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int adv = f.Glyphs[i].AdvanceX;
            _advanceEm[i] = (adv != 0 ? adv : f.Recs[i].Width) / f.BaseSize;
        }
        // Raylib draws its built-in bitmap font with a tenth of the size between letters.
        _spacingEm = _fallback ? 0.1f : 0f;
        float baseline = Baseline(f);
        _ascentEm = baseline / f.BaseSize;
        float bottom = baseline;
        foreach (char c in "gjpqy")
        {
            int g = _glyphOf[c];
            bottom = MathF.Max(bottom, f.Glyphs[g].OffsetY + f.Recs[g].Height);
        }
        _descentEm = (bottom - baseline) / f.BaseSize;
        if (_fallback)
        {
            Array.Fill(_baselines, baseline);
        }
    }

    public void Unload()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_loaded[i])
            {
                Raylib.UnloadFont(_fonts[i]);
                _loaded[i] = false;
                _atlasPage[i] = null;
                _atlasRecs[i] = null;
            }
        }
    }

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public float Measure(string text, float size)
    {
        if (_advanceEm.Length == 0 || string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        float em = 0f;
        foreach (char c in text)
        {
            em += _advanceEm[GlyphOf(c)];
        }
        em += _spacingEm * (text.Length - 1);
        return em * size;
    }

    /// <summary>Draws one line of text. <paramref name="x"/> and <paramref name="lineTop"/> are window pixels from
    /// the top left; the glyphs stand on the baseline of a line box of <paramref name="lineHeight"/>. <paramref name="pixelScale"/>
    /// is the framebuffer pixels per window pixel.</summary>
    public void Draw(string text, float x, float lineTop, float lineHeight, float size, RColor color, bool italic, float pixelScale)
    {
        if (_advanceEm.Length == 0 || string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }
        int bucket = BucketFor(size * pixelScale);
        Font f = _fallback ? _default : _fonts[bucket];
        float k = size / f.BaseSize;
        float pad = f.GlyphPadding;
        // Runs of one line share its box, so they share a baseline placed for the line's largest size.
        float lineSize = lineHeight / Platform.UI.TextLayout.LINE_SPACING;
        float baseline = lineTop + (lineHeight - (_ascentEm + _descentEm) * lineSize) / 2f + _ascentEm * lineSize;
        float boxTop = baseline - _baselines[bucket] * k;
        float slant = italic ? ITALIC_SLANT : 0f;
        bool atlas = !_fallback && _atlas != null;
        float pen = x;

        foreach (char c in text)
        {
            int g = GlyphOf(c);
            GlyphInfo info = f.Glyphs[g];
            Rectangle rec = f.Recs[g];
            if (c != ' ' && rec.Width > 0f)
            {
                Raylib_cs.Texture2D texture = f.Texture;
                if (atlas)
                {
                    Source(bucket, g, ref texture, ref rec);
                }
                float texW = texture.Width;
                float texH = texture.Height;
                // Whole framebuffer pixels keep the atlas texels unblurred at the atlas's own size.
                float x0 = Snap(pen + (info.OffsetX - pad) * k, pixelScale);
                float y0 = Snap(boxTop + (info.OffsetY - pad) * k, pixelScale);
                float x1 = x0 + (rec.Width + 2f * pad) * k;
                float y1 = y0 + (rec.Height + 2f * pad) * k;
                float u0 = (rec.X - pad) / texW;
                float v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW;
                float v1 = (rec.Y + rec.Height + pad) / texH;
                float topShift = slant * (baseline - y0);
                float bottomShift = slant * (baseline - y1);

                UIQuad.Draw(texture, color, y0, y1, x0 + topShift, x0 + bottomShift, x1 + bottomShift, x1 + topShift, u0, u1, v0, v1);
            }
            pen += (_advanceEm[g] + _spacingEm) * size;
        }
    }

    /// <summary>Loads the atlas a text of <paramref name="pixelSize"/> framebuffer pixels is drawn from, ahead of its first draw.</summary>
    public void Warm(float pixelSize)
    {
        if (!_fallback && pixelSize > 0f)
        {
            BucketFor(pixelSize);
        }
    }

    private int GlyphOf(char c) => c < LOOKUP_SIZE ? _glyphOf[c] : _glyphOf['?'];

    private int BucketFor(float pixelSize)
    {
        int i = 0;
        while (i < SIZES.Length - 1 && SIZES[i] < pixelSize - 0.01f)
        {
            i++;
        }
        if (_fallback)
        {
            return i;
        }
        if (_loaded[i] || TryLoad(i))
        {
            return i;
        }
        return Array.IndexOf(SIZES, REFERENCE_SIZE);
    }

    private bool TryLoad(int bucket)
    {
        if (_loaded[bucket])
        {
            return true;
        }
        if (!File.Exists(_path))
        {
            return false;
        }
        Font f = Raylib.LoadFontEx(_path, SIZES[bucket], CODEPOINTS, CODEPOINTS.Length);
        if (f.Texture.Id == 0 || f.GlyphCount != CODEPOINTS.Length || f.Glyphs == null || f.Recs == null)
        {
            Raylib.UnloadFont(f);
            return false;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[bucket] = f;
        _baselines[bucket] = Baseline(f);
        _loaded[bucket] = true;
        return true;
    }

    /// <summary>The texture and texel rect a glyph is drawn from: its place on the atlas, given it the first time it
    /// is drawn, or while the atlas has no room (or the glyph is in a form not expected) the size's own texture.</summary>
    private void Source(int bucket, int g, ref Raylib_cs.Texture2D texture, ref Rectangle rec)
    {
        short[]? pages = _atlasPage[bucket];
        if (pages == null)
        {
            pages = new short[_fonts[bucket].GlyphCount];
            Array.Fill(pages, UNPLACED);
            _atlasPage[bucket] = pages;
            _atlasRecs[bucket] = new Rectangle[pages.Length];
        }
        short page = pages[g];
        if (page == UNPLACED)
        {
            page = Place(bucket, g);
            pages[g] = page;
        }
        if (page >= 0)
        {
            texture = _atlas!.Texture(page);
            rec = _atlasRecs[bucket]![g];
        }
    }

    private short Place(int bucket, int g)
    {
        Font f = _fonts[bucket];
        Rectangle rec = f.Recs[g];
        int pad = f.GlyphPadding;
        Image image = f.Glyphs[g].Image;
        if (image.Data == null || image.Width != (int)rec.Width || image.Height != (int)rec.Height || image.Format != PixelFormat.UncompressedGrayAlpha)
        {
            return OWN_TEXTURE;
        }
        if (!_atlas!.TryPlace(image.Width + 2 * pad, image.Height + 2 * pad, out AtlasRegion region))
        {
            return OWN_TEXTURE;
        }
        WriteGlyph(image, pad, region);
        _atlasRecs[bucket]![g] = new Rectangle(region.X + pad, region.Y + pad, rec.Width, rec.Height);
        return (short)region.Page;
    }

    /// <summary>One glyph and its clear padding, as Raylib's own atlas holds it (white, the coverage in alpha).</summary>
    private void WriteGlyph(Image image, int pad, AtlasRegion region)
    {
        int size = region.Width * region.Height * 4;
        if (_texels.Length < size)
        {
            _texels = new byte[size];
        }
        var texels = _texels.AsSpan(0, size);
        var clear = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texels);
        // White with no alpha, so filtering at a glyph's edge blends towards white, not black.
        clear.Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        byte* src = (byte*)image.Data;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                byte gray = src[(y * image.Width + x) * 2];
                byte alpha = src[(y * image.Width + x) * 2 + 1];
                int o = ((y + pad) * region.Width + x + pad) * 4;
                texels[o] = gray;
                texels[o + 1] = gray;
                texels[o + 2] = gray;
                texels[o + 3] = alpha;
            }
        }
        _atlas!.Write(region, texels);
    }

    /// <summary>Distance from the glyph box top to the baseline: where a capital H stands.</summary>
    private static float Baseline(Font f)
    {
        int h = Raylib.GetGlyphIndex(f, 'H');
        return f.Glyphs[h].OffsetY + f.Recs[h].Height;
    }

    private static float Snap(float v, float pixelScale) => MathF.Round(v * pixelScale) / pixelScale;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }
}
