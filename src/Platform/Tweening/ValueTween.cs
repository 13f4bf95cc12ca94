namespace Platform;

/// <summary>A tween of a value reached through a getter and a setter. A getter or setter that throws is logged and
/// ends the tween.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    internal Func<T>? _getter;
    internal Action<T>? _setter;
    internal T _from;
    internal T _to;

    internal override void Startup()
    {
        try
        {
            _from = _getter!();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
            return;
        }
        OnStarted();
    }

    /// <summary>After the start value is read: relative ends and speed-based durations, for the kinds that take them.</summary>
    private protected virtual void OnStarted()
    {
    }

    /// <summary>The value at an eased point of a loop, moved on by whole increments for incremental loops.</summary>
    private protected abstract T ValueAt(float eased, int increment);

    internal override void Apply(float raw, float eased, int increment, bool backward)
    {
        if (_killed)
        {
            return;
        }
        T v = ValueAt(eased, increment);
        try
        {
            _setter!(v);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
        }
    }

    internal override void OnRecycle()
    {
        _getter = null;
        _setter = null;
        _from = _to = default;
    }
}
