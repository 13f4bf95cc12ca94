using System.Numerics;

namespace Platform;

/// <summary>Making tweens of values reached through delegates, sequences, and the calls on every tween of a target.
/// Transform tweens are extension methods (<see cref="TransformTweenExtensions"/>); settings are fluent
/// (<see cref="TweenSettings"/>).</summary>
public static class Tweens
{
    /// <summary>The ease new tweens get (sequences start linear).</summary>
    public static EEase DefaultEase { get; set; } = EEase.OutQuad;

    /// <summary>Tweens alive now, nested ones not counted.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var tw in TweenManager.All)
            {
                if (tw.IsActive && tw._parent == null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public static FloatTween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Start<FloatTween, float>(getter, setter, to, duration, target);

    public static Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null) =>
        Start<Vector3Tween, Vector3>(getter, setter, to, duration, target);

    /// <summary>A colour tween, for a material: the target is what kill-by-target looks for.</summary>
    public static ColorTween ToColor(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target = null) =>
        Start<ColorTween, Color>(getter, setter, to, duration, target);

    private static TTween Start<TTween, T>(Func<T> getter, Action<T> setter, T to, float duration, object? target)
        where TTween : ValueTween<T>, new()
        where T : struct
    {
        var tw = TweenPool<TTween>.Get();
        tw._getter = getter;
        tw._setter = setter;
        tw._to = to;
        tw._duration = duration;
        tw._target = target;
        tw._ease = DefaultEase;
        TweenManager.Add(tw);
        return tw;
    }

    /// <summary>Fades an alpha (a canvas group's): a float tween with the group as target.</summary>
    public static FloatTween Fade(Func<float> getAlpha, Action<float> setAlpha, float to, float duration, object? target = null) =>
        To(getAlpha, setAlpha, to, duration, target);

    /// <summary>An empty sequence, linear, playing.</summary>
    public static TweenSequence Sequence(object? target = null)
    {
        var seq = TweenPool<TweenSequence>.Get();
        seq._target = target;
        seq._ease = EEase.Linear;
        TweenManager.Add(seq);
        return seq;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (a tween, so it can be
    /// killed, put in a sequence or run on unscaled time).</summary>
    public static TweenSequence DelayedCall(float delay, Action callback, object? target = null)
    {
        var seq = Sequence(target);
        seq.AppendInterval(delay).AppendCallback(callback);
        return seq;
    }

    /// <summary>Kills every tween on <paramref name="target"/>, and every sequence holding one; with
    /// <paramref name="complete"/> they jump to their end first. Returns how many were killed.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target is null)
        {
            return 0;
        }
        var all = TweenManager.All;
        int killed = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var tw = all[i];
            if (tw._killed || tw._parent != null || !Holds(tw, target))
            {
                continue;
            }
            tw.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while a tween on <paramref name="target"/> is alive (waiting for its delay, paused or playing).</summary>
    public static bool IsTweening(object? target)
    {
        if (target is null)
        {
            return false;
        }
        var all = TweenManager.All;
        for (int i = 0; i < all.Count; i++)
        {
            var tw = all[i];
            if (!tw._killed && tw._active && tw._parent == null && Holds(tw, target))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false)
    {
        var all = TweenManager.All;
        int killed = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var tw = all[i];
            if (!tw._killed && tw._parent == null)
            {
                tw.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    private static bool Holds(Tween tw, object target) =>
        ReferenceEquals(tw._target, target) || (tw is TweenSequence s && s.HoldsTarget(target));
}
