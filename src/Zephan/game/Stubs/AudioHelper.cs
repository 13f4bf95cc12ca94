using System.Numerics;
using Platform;

// Stand-in until the sound service lands on main: delete this file at that merge.
/// <summary>Static front for playing sound groups; does nothing while no sound service exists.</summary>
public static class AudioHelper
{
    /// <summary>Every call, for tests until the real service arrives.</summary>
    internal static readonly List<string> s_played = new();

    static AudioHelper()
    {
        Engine.Resetting += () => s_played.Clear();
    }

    public static AudioSource? PlaySfx(string audioGroup)
    {
        s_played.Add(audioGroup);
        return null;
    }

    public static AudioSource? PlaySfxRetrigger(string audioGroup) => PlaySfx(audioGroup);

    public static AudioSource? PlaySfxAtPosition(string audioGroup, Vector3 position) => PlaySfx(audioGroup);

    public static AudioSource? PlaySfxAtPositionIncreasePitch(string audioGroup, Vector3 position) => PlaySfx(audioGroup);

    public static AudioSource? PlaySfxFollowTarget(string audioGroup, Transform? target) => PlaySfx(audioGroup);

    public static AudioSource? PlayLoopingSfxFollowTarget(string audioGroup, Transform? target, float delay) => PlaySfx(audioGroup);

    public static void StopLoopingSfx(string audioGroup)
    {
    }
}
