using Platform;

/// <summary>Decides what a play request does to a player already sounding the same group: modify it (restarting it
/// or going on with a change) or start another. Behaviours are looked up by name in <see cref="_allBehaviours"/>.</summary>
public class SoundSpawnBehaviourBase
{
    public enum CREATION_BEHAVIOUR
    {
        CREATE_NEW = 0,
        MODIFY_THEN_CREATE_IF_NONE_EXIST = 1,
        ALWAYS_MODIFY = 2,
    }

    private static readonly Dictionary<string, SoundSpawnBehaviourBase> s_behaviours = new(StringComparer.Ordinal);

    /// <summary>The registry by name; <see cref="Register"/> is the one way in.</summary>
    public static IReadOnlyDictionary<string, SoundSpawnBehaviourBase> _allBehaviours => s_behaviours;

    public virtual string _pBehaviourName => nameof(SoundSpawnBehaviourBase);

    public virtual CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST;

    public virtual bool _pRetrigger => true;

    /// <summary>Called after a player starts.</summary>
    public virtual void OnSoundPlay(AudioSource source)
    {
    }

    /// <summary>Called when a player is modified without a restart.</summary>
    public virtual void OnSoundContinue(AudioSource source)
    {
    }

    /// <summary>Stores the behaviour under its name, replacing one of that name.</summary>
    public static void Register(SoundSpawnBehaviourBase behaviour)
    {
        s_behaviours[behaviour._pBehaviourName] = behaviour;
    }
}
