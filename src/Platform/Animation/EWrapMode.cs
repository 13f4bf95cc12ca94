/*
 * Two wrap choices; Once is 0, so an unset field holds it.
 */
namespace Platform;

public enum EWrapMode
{
    Once,
    Loop,
}
