namespace Platform.UI;

/// <summary>Which way a filled image grows as its fill amount rises.</summary>
public enum EFillMethod
{
    Horizontal,
    Vertical,
}
