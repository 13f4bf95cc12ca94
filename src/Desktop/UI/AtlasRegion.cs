namespace Desktop;

/// <summary>Where a picture sits in the UI atlas: its page and its texels (the border round it not included).</summary>
internal readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height);
