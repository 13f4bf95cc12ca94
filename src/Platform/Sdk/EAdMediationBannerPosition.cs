/*
 * Names nine banner placements, numbered implicitly from zero in declaration order.
 */
namespace Platform.Sdk;

public enum EAdMediationBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
