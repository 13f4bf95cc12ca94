/*
 * Separate bits, so one move can report several blocked directions together.
 */
namespace Platform;

[Flags]
public enum ECollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
