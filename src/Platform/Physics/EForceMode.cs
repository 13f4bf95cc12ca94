/*
 * Values run implicitly from 0, so reordering members changes their numbers.
 */
namespace Platform;

public enum EForceMode
{
    Force,
    Acceleration,
    Impulse,
    VelocityChange,
}
