namespace Platform;

/// <summary>Fluent settings on any tween; each returns the tween itself. Set them before the tween starts
/// (before the next frame, or before its sequence reaches it).</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, EEase ease) where T : Tween
    {
        tween._ease = ease;
        return tween;
    }

    /// <summary>An ease with a Back overshoot or an Elastic amplitude and period.</summary>
    public static T SetEase<T>(this T tween, EEase ease, float overshootOrAmplitude, float period = Easing.DEFAULT_PERIOD) where T : Tween
    {
        tween._ease = ease;
        tween._overshoot = overshootOrAmplitude;
        tween._period = period;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween._parent != null && tween._started)
        {
            return tween;
        }
        tween._delay = MathF.Max(0f, seconds);
        return tween;
    }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public static T SetLoops<T>(this T tween, int loops, ELoopType loopType = ELoopType.Restart) where T : Tween
    {
        tween._loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween._loopType = loopType;
        return tween;
    }

    /// <summary>Runs on unscaled time when <paramref name="ignoreTimeScale"/> (pauses and slow motion do not touch it).</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween._unscaled = ignoreTimeScale;
        return tween;
    }

    /// <summary>The duration given was a speed (units, or degrees, per second); the duration follows from the distance
    /// when the tween starts.</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        tween._speedBased = speedBased;
        return tween;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween._relative = relative;
        return tween;
    }

    /// <summary>What kill-by-target and <see cref="Tweens.IsTweening"/> look for.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween._target = target;
        return tween;
    }

    /// <summary>Ties the tween's life to an engine object: once it is destroyed the tween kills itself quietly.</summary>
    public static T SetLink<T>(this T tween, EngineObject? link) where T : Tween
    {
        tween._link = link;
        tween._hasLink = !ReferenceEquals(link, null);
        return tween;
    }

    /// <summary>False keeps the tween out of the pool after it ends, so a kept reference stays valid.</summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable) where T : Tween
    {
        tween._recyclable = recyclable;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onStart = callback;
        return tween;
    }

    /// <summary>Called after every change of value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onUpdate = callback;
        return tween;
    }

    /// <summary>Called once, when the tween reaches its end (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onComplete = callback;
        return tween;
    }

    /// <summary>Called at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onStepComplete = callback;
        return tween;
    }

    /// <summary>Called once when the tween stops for any reason (completed, killed, target destroyed).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onKill = callback;
        return tween;
    }
}
