/*
 * Kinds of light; Directional is value 0, hence the default.
 */
namespace Platform;

public enum ELightType
{
    Directional,
}
