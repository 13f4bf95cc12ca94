/// <summary>Fills the behaviour registry with the four built-in behaviours.</summary>
public static class SoundSpawnBehaviourRegistrar
{
    /// <summary>
    /// Each behaviour goes in under its own type name, so calling this again swaps in fresh
    /// instances instead of adding entries or throwing.
    /// </summary>
    public static void Register()
    {
        SoundSpawnBehaviourBase.Register(new SoundSpawnBehaviourBase());
        SoundSpawnBehaviourBase.Register(new SoundSpawnBehaviourRetrigger());
        SoundSpawnBehaviourBase.Register(new SoundSpawnBehaviourIncreaseExistingVolume());
        SoundSpawnBehaviourBase.Register(new SoundSpawnBehaviourIncreasePitch());
    }
}
