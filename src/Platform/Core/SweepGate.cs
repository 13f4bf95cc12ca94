namespace Platform;

/// <summary>Tells a per-frame sweep of destroyed objects from a list whether it can skip the scan: not while nothing
/// has been destroyed and the list has not grown since the last sweep (the usual frame).</summary>
internal struct SweepGate
{
    private long _destroys;
    private int _count;
    private bool _swept;

    public readonly bool IsDue(int count) => !_swept || _destroys != Engine.DestroyCount || _count != count;

    /// <summary>After a sweep: <paramref name="destroysBefore"/> is <see cref="Engine.DestroyCount"/> read before it,
    /// so that a destruction during the sweep makes the next one due.</summary>
    public void Swept(long destroysBefore, int count)
    {
        _swept = true;
        _destroys = destroysBefore;
        _count = count;
    }

    public void Reset() => this = default;
}
