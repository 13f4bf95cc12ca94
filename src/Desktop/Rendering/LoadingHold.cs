using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>Keeps the last picture drawn while a scene loads. The frames that activate a scene and run its start
/// hooks are not drawn (they would show it half set up), so the loading screen stays on screen through them; when the
/// window is resized meanwhile, that picture is shown again scaled to cover the new size instead of sitting at the
/// old size beside an undrawn part of the window.</summary>
internal sealed class LoadingHold : IDisposable
{
    private Texture2D _picture;
    private bool _hasPicture;
    // The window size the kept picture was drawn for, and the size of what is on screen now.
    private int _pictureWidth, _pictureHeight;
    private int _shownWidth, _shownHeight;

    /// <summary>Keeps what has been drawn so far this frame; call before the frame is presented.</summary>
    public void Keep()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        if (_hasPicture && image.Width == _picture.Width && image.Height == _picture.Height)
        {
            unsafe
            {
                Raylib.UpdateTexture(_picture, image.Data);
            }
        }
        else
        {
            Release();
            _picture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(_picture, TextureFilter.Bilinear);
            _hasPicture = _picture.Id != 0;
        }
        Raylib.UnloadImage(image);
        _pictureWidth = _shownWidth = Raylib.GetScreenWidth();
        _pictureHeight = _shownHeight = Raylib.GetScreenHeight();
    }

    /// <summary>A frame that is not drawn: takes the window's events, and shows the kept picture again when the window's
    /// size has changed since it was shown.</summary>
    public void Hold()
    {
        // The window's size is read from its events.
        Raylib.PollInputEvents();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (!_hasPicture || (width == _shownWidth && height == _shownHeight) || _pictureWidth <= 0 || _pictureHeight <= 0)
        {
            return;
        }
        float scale = MathF.Max((float)width / _pictureWidth, (float)height / _pictureHeight);
        float w = _pictureWidth * scale, h = _pictureHeight * scale;
        var dest = new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(_picture, new Rectangle(0, 0, _picture.Width, _picture.Height), dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
        _shownWidth = width;
        _shownHeight = height;
    }

    /// <summary>Lets the kept picture go (the load is over).</summary>
    public void Release()
    {
        if (_hasPicture)
        {
            Raylib.UnloadTexture(_picture);
            _hasPicture = false;
        }
    }

    public void Dispose() => Release();
}
