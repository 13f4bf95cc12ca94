namespace Platform;

/// <summary>What a layer of an animator is playing: a state and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        ShortNameHash = state == null ? 0 : state._nameHash;
        FullPathHash = state == null ? 0 : state._fullPathHash;
        NormalizedTime = normalizedTime;
        Length = state == null ? 0f : state.EffectiveLength;
        Speed = state == null ? 0f : state.Speed;
        Loop = state != null && state.Loop;
    }

    /// <summary>Hash of the state's own name (<see cref="Animator.StringToHash"/>).</summary>
    public int ShortNameHash { get; }

    /// <summary>Hash of "LayerName.StateName".</summary>
    public int FullPathHash { get; }

    /// <summary>Time in the state in clip lengths: its whole part counts the loops done.</summary>
    public float NormalizedTime { get; }

    /// <summary>The state's clip length in seconds.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>True for the state's own name or its "LayerName.StateName" path.</summary>
    public bool IsName(string name)
    {
        if (ShortNameHash == 0 && FullPathHash == 0)
        {
            return false;
        }
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }
}
