/*
 * Maps simple play calls onto SoundFacade's pooled players, choosing the spawn behaviour by class
 * name. The one-shot calls pass no delay, and all plays go without completion action or tag. A
 * play returns null when there is no service, and also when SoundFacade knows no such group or
 * behaviour or has no player to give, so callers must test the result.
 */
using System.Numerics;
using Platform;

/// <summary>The game's front to the sound effects: one call per kind of play, doing nothing while no sound service
/// exists.</summary>
public static class AudioHelper
{
    public static AudioSource? PlaySfx(string audioGroup) =>
        SoundFacade._pExists ? SoundFacade._pInstance!.PlayOneShotSFX(audioGroup, 0f, null, null, nameof(SoundSpawnBehaviourBase)) : null;

    public static AudioSource? PlaySfxRetrigger(string audioGroup) =>
        SoundFacade._pExists ? SoundFacade._pInstance!.PlayOneShotSFX(audioGroup, 0f, null, null, nameof(SoundSpawnBehaviourRetrigger)) : null;

    public static AudioSource? PlaySfxAtPosition(string audioGroup, Vector3 position) =>
        SoundFacade._pExists ? SoundFacade._pInstance!.PlayOneShotSFX(audioGroup, position, 0f, null, null, nameof(SoundSpawnBehaviourBase)) : null;

    public static AudioSource? PlaySfxAtPositionIncreasePitch(string audioGroup, Vector3 position) =>
        SoundFacade._pExists ? SoundFacade._pInstance!.PlayOneShotSFX(audioGroup, position, 0f, null, null, nameof(SoundSpawnBehaviourIncreasePitch)) : null;

    public static AudioSource? PlaySfxFollowTarget(string audioGroup, Transform? target) =>
        SoundFacade._pExists ? SoundFacade._pInstance!.PlayOneShotSFX(audioGroup, target, 0f, null, null, nameof(SoundSpawnBehaviourBase)) : null;

    /// <summary>
    /// Takes its player from the looping pool, the one StopLoopingSfx acts on; the delay counts in
    /// unscaled seconds.
    /// </summary>
    public static AudioSource? PlayLoopingSfxFollowTarget(string audioGroup, Transform? target, float delay) =>
        SoundFacade._pExists ? SoundFacade._pInstance!.PlayLoopingSFX(audioGroup, target, delay, null, null, nameof(SoundSpawnBehaviourBase)) : null;

    /// <summary>
    /// Stops the group's looping players wherever they were started, not just those begun through
    /// this class.
    /// </summary>
    public static void StopLoopingSfx(string audioGroup)
    {
        if (SoundFacade._pExists)
        {
            SoundFacade._pInstance!.StopAllLoopingAudioByGroupName(audioGroup);
        }
    }
}
