/*
 * Lets a single query override the global setting for triggers.
 */
namespace Platform;

public enum EQueryTriggerInteraction
{
    /// <summary>Follows <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
