using System.Numerics;

namespace Platform.UI;

/// <summary>A text element: font size, colour, nine-way alignment, word wrap and optional rich-text tags
/// (b, i, color, size, link="id").</summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private float _fontSize = 24f;
    [SerializeField] private ETextAnchor _alignment = ETextAnchor.UpperLeft;
    [SerializeField] private bool _richText = true;

    private readonly List<TextRun> _runs = new();
    private (string text, bool rich, float size, Color color, ETextAnchor alignment, Rect rect, Func<string, float, bool, float> measure) _laidOut;
    private bool _hasLayout;

    public string Value
    {
        get => _text;
        set
        {
            string text = value ?? string.Empty;
            if (!ReferenceEquals(_text, text))
            {
                // The layout's key compares by content; a new but equal text is kept as given, for the runs to use.
                bool same = string.Equals(_text, text, StringComparison.Ordinal);
                _text = text;
                if (!same)
                {
                    Changed();
                }
            }
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            SetDrawn(ref _fontSize, value);
        }
    }

    public ETextAnchor Alignment
    {
        get => _alignment;
        set
        {
            SetDrawn(ref _alignment, value);
        }
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            SetDrawn(ref _richText, value);
        }
    }

    /// <summary>The laid-out runs in this element's local space.</summary>
    public IReadOnlyList<TextRun> GetRuns()
    {
        // Laid out again only when something it depends on changed: drawing every frame makes no garbage.
        var key = (_text, _richText, _fontSize, Color, _alignment, RectTransform.Rect, TextLayout.Measure);
        if (!_hasLayout || !key.Equals(_laidOut))
        {
            TextLayout.Layout(_text, _richText, _fontSize, Color, _alignment, key.Item6, _runs);
            _laidOut = key;
            _hasLayout = true;
        }
        return _runs;
    }

    /// <summary>The id of the link under a screen point, or null. Screen-space canvases need no camera.</summary>
    public string? FindLinkAt(Vector2 screenPoint, ICanvasCamera? camera = null)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out var local))
        {
            return null;
        }
        foreach (var run in GetRuns())
        {
            if (run.LinkId != null && run.Rect.Contains(local))
            {
                return run.LinkId;
            }
        }
        return null;
    }

    internal override void AddDrawCommands(UIDrawList list, Rect screenRect, float alpha, Rect? clip, int batch)
    {
        Rect local = RectTransform.Rect;
        float sx = local.Width == 0f ? 1f : screenRect.Width / local.Width;
        float sy = local.Height == 0f ? 1f : screenRect.Height / local.Height;
        GetRuns();
        foreach (var run in _runs)
        {
            Color c = run.Color;
            c.A *= alpha;
            list.Add(new UIDrawCommand
            {
                Kind = EUIDrawKind.Text,
                Rect = new Rect(screenRect.X + (run.Rect.X - local.X) * sx, screenRect.Y + (run.Rect.Y - local.Y) * sy, run.Rect.Width * sx, run.Rect.Height * sy),
                Color = c,
                Texture = string.Empty,
                Text = run.Text,
                FontSize = run.FontSize * sy,
                Bold = run.Bold,
                Italic = run.Italic,
                HasClip = clip.HasValue,
                ClipRect = clip ?? default,
                Batch = batch,
                Source = this,
            });
        }
    }
}
