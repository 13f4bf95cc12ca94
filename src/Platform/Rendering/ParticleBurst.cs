namespace Platform;

/// <summary>A number of particles emitted at once, at a time into each cycle of a particle system.</summary>
[Serializable]
public struct ParticleBurst
{
    public float _time;
    public int _count;

    public ParticleBurst(float time, int count)
    {
        _time = time;
        _count = count;
    }
}
