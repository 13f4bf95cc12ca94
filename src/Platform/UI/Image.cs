/*
 * Turns an image's settings into at most one rectangle draw command. The setters store through
 * SetDrawn, which marks the canvas changed only when the value differs. AddDrawCommands later
 * reads those settings, cuts the rectangle to the fill amount and appends the command to the list
 * it is given.
 */
namespace Platform.UI;

/// <summary>A coloured rectangle, optionally textured by a sprite (a texture resource name), optionally filled
/// part way (left to right or bottom to top).</summary>
public sealed class Image : Graphic
{
    [SerializeField] private string _sprite = string.Empty;
    [SerializeField] private EImageType _type = EImageType.Simple;
    [SerializeField] private EFillMethod _fillMethod = EFillMethod.Horizontal;
    [SerializeField] private float _fillAmount = 1f;

    /// <summary>Texture resource name; empty draws a plain rectangle.</summary>
    public string Sprite
    {
        get => _sprite;
        set
        {
            // Null becomes empty before the comparison, so clearing an image that has no sprite
            // causes no redraw.
            string sprite = value ?? string.Empty;
            SetDrawn(ref _sprite, sprite);
        }
    }

    public EImageType Type
    {
        get => _type;
        set
        {
            SetDrawn(ref _type, value);
        }
    }

    public EFillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            SetDrawn(ref _fillMethod, value);
        }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamped first, so setting 1.5 on a full image counts as no change.
            float amount = Math.Clamp(value, 0f, 1f);
            SetDrawn(ref _fillAmount, amount);
        }
    }

    internal override void AddDrawCommands(UIDrawList list, Rect screenRect, float alpha, Rect? clip, int batch)
    {
        Rect r = screenRect;
        Rect uv = new(0f, 0f, 1f, 1f);
        if (_type == EImageType.Filled)
        {
            if (_fillAmount <= 0f)
            {
                return;
            }
            if (_fillMethod == EFillMethod.Horizontal)
            {
                // Rectangle and texture coordinates shrink by the same factor, so the texture is
                // cut rather than squeezed: 0.25 of a 200 pixel width draws 50 pixels with a
                // quarter of the texture.
                r.Width *= _fillAmount;
                uv.Width = _fillAmount;
            }
            else
            {
                r.Height *= _fillAmount;
                uv.Height = _fillAmount;
            }
        }
        Color c = Color;
        // The passed alpha scales the image's own: 0.5 on 0.5 draws at 0.25.
        c.A *= alpha;
        list.Add(new UIDrawCommand
        {
            Kind = EUIDrawKind.Rect,
            Rect = r,
            Color = c,
            Texture = _sprite,
            UV = uv,
            HasClip = clip.HasValue,
            ClipRect = clip ?? default,
            Batch = batch,
            Source = this,
        });
    }
}
