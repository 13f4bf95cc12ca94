using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>The UI's glyphs, small images and a white patch for plain rectangles on a few shared textures, so
/// a whole screen of UI is drawn from one texture in one draw rather than one per change of texture (each costs
/// the software rasteriser a few microseconds). Each picture keeps a border of its own edge texels, so filtering
/// at its edge reads what clamping to its own texture would.</summary>
internal sealed unsafe class UIAtlas
{
    public const int PAGE_SIZE = 1024;
    public const int MAX_PAGES = 4;
    private const int BORDER = 1;
    private const int WHITE_SIZE = 4;

    private sealed class Page
    {
        public RTexture Texture;
        public ShelfPacker Packer = new(PAGE_SIZE, PAGE_SIZE);
        public AtlasRegion White;
    }

    private readonly List<Page> _pages = new();
    private byte[] _scratch = Array.Empty<byte>();
    private bool _broken;

    public RTexture Texture(int page) => _pages[page].Texture;

    /// <summary>A place for a <paramref name="width"/> by <paramref name="height"/> picture on the first page with
    /// room, on a new page when none has; false when no page can take it.</summary>
    public bool TryPlace(int width, int height, out AtlasRegion region)
    {
        region = default;
        if (_broken || width + 2 * BORDER > PAGE_SIZE || height + 2 * BORDER > PAGE_SIZE - (WHITE_SIZE + 2 * BORDER))
        {
            return false;
        }
        for (int p = 0; p < _pages.Count; p++)
        {
            if (TryPlace(_pages[p].Packer, p, width, height, out region))
            {
                return true;
            }
        }
        return _pages.Count < MAX_PAGES && AddPage() is { } page && TryPlace(page.Packer, _pages.Count - 1, width, height, out region);
    }

    /// <summary>Writes a picture's texels (RGBA, rows in texture order, <paramref name="region"/>'s size) and the
    /// border round it.</summary>
    public void Write(AtlasRegion region, ReadOnlySpan<byte> rgba)
    {
        int w = region.Width, h = region.Height;
        int bw = w + 2 * BORDER, bh = h + 2 * BORDER;
        int size = bw * bh * 4;
        if (_scratch.Length < size)
        {
            _scratch = new byte[size];
        }
        var dst = _scratch.AsSpan(0, size);
        var src = MemoryMarshal.Cast<byte, uint>(rgba);
        var to = MemoryMarshal.Cast<byte, uint>(dst);
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - BORDER, 0, h - 1);
            var row = src.Slice(sy * w, w);
            var into = to.Slice(y * bw, bw);
            into[0] = row[0];
            row.CopyTo(into.Slice(BORDER));
            into[bw - 1] = row[w - 1];
        }
        fixed (byte* pixels = dst)
        {
            Rlgl.UpdateTexture(_pages[region.Page].Texture.Id, region.X - BORDER, region.Y - BORDER, bw, bh, PixelFormat.UncompressedR8G8B8A8, pixels);
        }
    }

    /// <summary>The texture and texel centre a plain rectangle is drawn with: on the page of <paramref name="lastTexture"/>
    /// when it is one, so the draw goes on; false when there is no page.</summary>
    public bool White(uint lastTexture, out RTexture texture, out float u, out float v)
    {
        texture = default;
        u = v = 0f;
        if (_pages.Count == 0 && AddPage() == null)
        {
            return false;
        }
        Page page = _pages[0];
        for (int p = 1; p < _pages.Count; p++)
        {
            if (_pages[p].Texture.Id == lastTexture)
            {
                page = _pages[p];
                break;
            }
        }
        texture = page.Texture;
        u = (page.White.X + WHITE_SIZE / 2f) / PAGE_SIZE;
        v = (page.White.Y + WHITE_SIZE / 2f) / PAGE_SIZE;
        return true;
    }

    public void Unload()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }
        _pages.Clear();
        _broken = false;
    }

    private static bool TryPlace(ShelfPacker packer, int page, int width, int height, out AtlasRegion region)
    {
        region = default;
        if (!packer.TryPlace(width + 2 * BORDER, height + 2 * BORDER, out int x, out int y))
        {
            return false;
        }
        region = new AtlasRegion(page, x + BORDER, y + BORDER, width, height);
        return true;
    }

    private Page? AddPage()
    {
        if (_broken)
        {
            return null;
        }
        nuint bytes = (nuint)PAGE_SIZE * PAGE_SIZE * 4;
        void* zeros = NativeMemory.AllocZeroed(bytes);
        uint id;
        try
        {
            id = Rlgl.LoadTexture(zeros, PAGE_SIZE, PAGE_SIZE, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        finally
        {
            NativeMemory.Free(zeros);
        }
        if (id == 0)
        {
            Log.Error("The UI atlas could not be made; UI pictures keep textures of their own.");
            _broken = true;
            return null;
        }
        var page = new Page { Texture = new RTexture { Id = id, Width = PAGE_SIZE, Height = PAGE_SIZE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page.Texture, TextureWrap.Clamp);
        TryPlace(page.Packer, _pages.Count, WHITE_SIZE, WHITE_SIZE, out page.White);
        _pages.Add(page);
        Span<byte> texels = stackalloc byte[WHITE_SIZE * WHITE_SIZE * 4];
        texels.Fill(255);
        Write(page.White, texels);
        return page;
    }
}
