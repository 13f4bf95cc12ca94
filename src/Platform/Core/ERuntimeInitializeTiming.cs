/*
 * Chooses whether a load-time hook runs during boot or after the first scene load.
 */
namespace Platform;

public enum ERuntimeInitializeTiming
{
    BeforeSceneLoad,
    AfterSceneLoad,
}
