using System.Numerics;
using Platform;
using Platform.UI;
using Raylib_cs;
using PTexture = Platform.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>Draws the UI canvases over the 3D view from the platform's draw list: coloured and textured
/// rectangles, text runs in the shipped font, clip rectangles as scissor boxes. The draw list is in screen pixels
/// with y up; Raylib's 2D space is window pixels from the top left. Fonts, small images and plain rectangles are
/// drawn from the shared <see cref="UIAtlas"/>; a larger image keeps a texture of its own.</summary>
internal sealed class UIRenderer
{
    public const string REGULAR_FONT = "fonts/DejaVuSans.ttf";
    public const string BOLD_FONT = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>Images up to this many texels a side go onto the atlas.</summary>
    public const int MAX_ATLAS_IMAGE = 256;

    private readonly UIDrawList _list = new();
    private readonly TextureCache _textures = new(clampEdges: true);
    private readonly UIAtlas _atlas = new();
    private readonly Dictionary<PTexture, (int Version, AtlasRegion? Region)> _atlasImages = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, PTexture?> _sprites = new(StringComparer.Ordinal);
    private readonly Func<string, float, bool, float> _measure;
    private UIFont? _regular;
    private UIFont? _bold;
    private bool _loaded;

    public UIRenderer()
    {
        _measure = Measure;
    }

    public int Commands => _list.Count;

    /// <summary>This frame's UI times (the UI system's step, the draw list, the drawing).</summary>
    public UIPhaseTimer Timer { get; } = new();

    /// <summary>Loads the fonts (after the window opens) and hands their measure to the text layout.</summary>
    public void Load()
    {
        _regular = new UIFont(Path.Combine(ContentPaths.Root, REGULAR_FONT), _atlas);
        _regular.Load();
        _bold = new UIFont(Path.Combine(ContentPaths.Root, BOLD_FONT), _atlas);
        _bold.Load();
        TextLayout.Measure = _measure;
        Timer.Register();
        _loaded = true;
    }

    /// <summary>Frees the GPU copies (before the window closes); text layout goes back to its own estimate.</summary>
    public void Unload()
    {
        if (!_loaded)
        {
            return;
        }
        if (TextLayout.Measure == _measure)
        {
            TextLayout.Measure = TextLayout.DefaultMeasure;
        }
        _regular!.Unload();
        _bold!.Unload();
        _textures.Unload();
        _atlas.Unload();
        _atlasImages.Clear();
        _sprites.Clear();
        _loaded = false;
    }

    /// <summary>Loads what a text or image will draw with before it is first drawn: the font atlas of each run at
    /// <paramref name="canvasScale"/> screen pixels per canvas unit, or the image's texture.</summary>
    public void Warm(Graphic graphic, float canvasScale)
    {
        if (!_loaded)
        {
            return;
        }
        if (graphic is Text text)
        {
            float pixelScale = PixelScale();
            var runs = text.GetRuns();
            for (int i = 0; i < runs.Count; i++)
            {
                (runs[i].Bold ? _bold! : _regular!).Warm(runs[i].FontSize * canvasScale * pixelScale);
            }
        }
        else if (graphic is Platform.UI.Image image && !string.IsNullOrEmpty(image.Sprite) && Sprite(image.Sprite) is { } sprite)
        {
            ImageTexture(sprite, out _);
        }
    }

    private float Measure(string text, float fontSize, bool bold) => (bold ? _bold! : _regular!).Measure(text, fontSize);

    /// <summary>Draws this frame's UI; call after the 3D pass, inside the frame's drawing.</summary>
    public void Draw()
    {
        if (!_loaded)
        {
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        UISystem.BuildDrawList(_list);
        Timer.AddDrawList(start);
        start = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawCommands(_list);
        Timer.AddDrawing(start);
    }

    /// <summary>Draws a list of UI draw commands (the canvases' or the immediate GUI's) in the shipped fonts.</summary>
    public void DrawCommands(UIDrawList list)
    {
        if (!_loaded || list.Count == 0)
        {
            return;
        }
        float screenHeight = Input.ScreenHeight;
        float pixelScale = PixelScale();
        bool clipping = false;
        Rect clip = default;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            UIDrawCommand cmd = commands[i];
            if (cmd.HasClip != clipping || (cmd.HasClip && !SameRect(cmd.ClipRect, clip)))
            {
                if (clipping)
                {
                    EndClip();
                }
                clipping = cmd.HasClip;
                clip = cmd.ClipRect;
                if (clipping)
                {
                    BeginClip(clip, screenHeight);
                }
            }
            if (cmd.Kind == EUIDrawKind.Rect)
            {
                DrawRect(cmd, screenHeight);
            }
            else
            {
                DrawText(cmd, screenHeight, pixelScale);
            }
        }
        if (clipping)
        {
            EndClip();
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Framebuffer pixels per window pixel (above 1 on high-DPI screens).</summary>
    private static float PixelScale()
    {
        Vector2 dpi = Raylib.GetWindowScaleDPI();
        int screenWidth = Math.Max(1, Raylib.GetScreenWidth());
        float render = (float)Raylib.GetRenderWidth() / screenWidth;
        return Math.Clamp(MathF.Max(dpi.X, render), 1f, 4f);
    }

    private static void BeginClip(Rect r, float screenHeight)
    {
        int x0 = (int)MathF.Floor(r.XMin);
        int x1 = (int)MathF.Ceiling(r.XMax);
        int top = (int)MathF.Floor(screenHeight - r.YMax);
        int bottom = (int)MathF.Ceiling(screenHeight - r.YMin);
        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        GeometryDump.Shared.Clip = new Rectangle(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private static void EndClip()
    {
        Raylib.EndScissorMode();
        GeometryDump.Shared.Clip = null;
    }

    private void DrawRect(in UIDrawCommand cmd, float screenHeight)
    {
        RColor color = WorldSpace.Color(cmd.Color);
        if (color.A == 0)
        {
            return;
        }
        float x0 = cmd.Rect.XMin;
        float x1 = cmd.Rect.XMax;
        float top = screenHeight - cmd.Rect.YMax;
        float bottom = screenHeight - cmd.Rect.YMin;
        PTexture? sprite = string.IsNullOrEmpty(cmd.Texture) ? null : Sprite(cmd.Texture);
        if (sprite == null)
        {
            // The atlas's white patch, on the page last drawn from, keeps the draw going.
            if (_atlas.White(UIQuad.LastTexture, out RTexture white, out float u, out float v))
            {
                UIQuad.Draw(white, color, top, bottom, x0, x0, x1, x1, u, u, v, v);
            }
            else
            {
                UIQuad.Fill(color, x0, top, x1, bottom);
            }
            return;
        }
        RTexture texture = ImageTexture(sprite, out AtlasRegion? region);
        // Platform textures are stored bottom row first, so v runs up the picture as the UV rect does.
        float u0 = cmd.UV.X;
        float u1 = cmd.UV.X + cmd.UV.Width;
        float vBottom = cmd.UV.Y;
        float vTop = cmd.UV.Y + cmd.UV.Height;
        // Past its edges an image on the atlas would show its neighbours; only its own texture clamps there.
        bool inside = MathF.Min(u0, u1) >= 0f && MathF.Max(u0, u1) <= 1f && MathF.Min(vBottom, vTop) >= 0f && MathF.Max(vBottom, vTop) <= 1f;
        if (region != null && !inside)
        {
            texture = _textures.Get(sprite);
        }
        else if (region is { } at)
        {
            float size = UIAtlas.PAGE_SIZE;
            u0 = (at.X + u0 * at.Width) / size;
            u1 = (at.X + u1 * at.Width) / size;
            vBottom = (at.Y + vBottom * at.Height) / size;
            vTop = (at.Y + vTop * at.Height) / size;
        }
        UIQuad.Draw(texture, color, top, bottom, x0, x0, x1, x1, u0, u1, vTop, vBottom);
    }

    /// <summary>The texture an image is drawn from: its place on the atlas (<paramref name="region"/>) when it is
    /// small enough and the atlas has room, else a texture of its own.</summary>
    private RTexture ImageTexture(PTexture sprite, out AtlasRegion? region)
    {
        if (!_atlasImages.TryGetValue(sprite, out var kept) || kept.Version != sprite.Version)
        {
            AtlasRegion? spot = null;
            // An image changed in place keeps its place when its size is the same.
            if (kept.Region is { } old && old.Width == sprite.Width && old.Height == sprite.Height)
            {
                spot = old;
            }
            else if (sprite.Width <= MAX_ATLAS_IMAGE && sprite.Height <= MAX_ATLAS_IMAGE && sprite.RawPixels.Length == sprite.Width * sprite.Height * 4 &&
                _atlas.TryPlace(sprite.Width, sprite.Height, out AtlasRegion free))
            {
                spot = free;
            }
            if (spot is { } place)
            {
                _atlas.Write(place, sprite.RawPixels);
            }
            kept = (sprite.Version, spot);
            _atlasImages[sprite] = kept;
        }
        region = kept.Region;
        if (region is { } r)
        {
            return _atlas.Texture(r.Page);
        }
        return _textures.Get(sprite);
    }

    private void DrawText(in UIDrawCommand cmd, float screenHeight, float pixelScale)
    {
        RColor color = WorldSpace.Color(cmd.Color);
        if (color.A == 0 || string.IsNullOrEmpty(cmd.Text))
        {
            return;
        }
        UIFont font = cmd.Bold ? _bold! : _regular!;
        font.Draw(cmd.Text, cmd.Rect.XMin, screenHeight - cmd.Rect.YMax, cmd.Rect.Height, cmd.FontSize, color, cmd.Italic, pixelScale);
    }

    /// <summary>The texture a sprite name stands for, looked up once; a missing one is reported once and its
    /// rectangle is drawn in plain colour.</summary>
    private PTexture? Sprite(string name)
    {
        if (_sprites.TryGetValue(name, out var cached))
        {
            if (ReferenceEquals(cached, null))
            {
                return null;
            }
            if (cached)
            {
                return cached;
            }
        }
        var texture = Resources.Load<PTexture>(name);
        if (texture == null)
        {
            Log.Error($"UI sprite \"{name}\" not found; its image is drawn in plain colour.");
        }
        _sprites[name] = texture;
        return texture;
    }

    private static bool SameRect(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
