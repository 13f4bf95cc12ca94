namespace Platform;

/// <summary>Steps every top-level tween once a frame (after the per-frame hooks and routines), removes finished
/// ones and returns them to their pools. Tweens made while it steps start on the next frame.</summary>
internal sealed class TweenManager : IEngineSystem
{
    private static readonly TweenManager s_instance = new();
    private static readonly List<Tween> s_tweens = new();
    private static readonly List<Tween> s_released = new();
    private static bool s_registered;

    public int Order => -50;

    internal static List<Tween> All => s_tweens;

    internal static void Add(Tween tween)
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
        tween.Activate();
        s_tweens.Add(tween);
    }

    public void OnUpdate()
    {
        if (s_tweens.Count == 0)
        {
            return;
        }
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tw = s_tweens[i];
            if (tw._killed || tw._parent != null)
            {
                continue;
            }
            tw.Tick(tw._unscaled ? unscaled : scaled);
        }
        Compact();
    }

    /// <summary>Drops killed and nested tweens from the list, in place; then killed top-level ones go back to their
    /// pool (after the pass, since releasing a sequence frees tweens that may still sit further down the list).</summary>
    private static void Compact()
    {
        s_released.Clear();
        int write = 0;
        for (int read = 0; read < s_tweens.Count; read++)
        {
            var tw = s_tweens[read];
            if (tw._parent != null)
            {
                continue;
            }
            if (tw._killed)
            {
                s_released.Add(tw);
                continue;
            }
            s_tweens[write++] = tw;
        }
        if (write < s_tweens.Count)
        {
            s_tweens.RemoveRange(write, s_tweens.Count - write);
        }
        foreach (var tw in s_released)
        {
            if (tw._recyclable)
            {
                Release(tw);
            }
            else
            {
                if (tw is TweenSequence seq)
                {
                    seq.ReleaseChildren();
                }
                tw._active = false;
            }
        }
        s_released.Clear();
    }

    internal static void Release(Tween tw)
    {
        if (tw is TweenSequence seq)
        {
            seq.ReleaseChildren();
        }
        tw.Recycle();
        switch (tw)
        {
            case TransformTween t: TweenPool<TransformTween>.Return(t); break;
            case FloatTween t: TweenPool<FloatTween>.Return(t); break;
            case ColorTween t: TweenPool<ColorTween>.Return(t); break;
            case Vector3Tween t: TweenPool<Vector3Tween>.Return(t); break;
            case PathTween t: TweenPool<PathTween>.Return(t); break;
            case TweenSequence t: TweenPool<TweenSequence>.Return(t); break;
        }
    }

    public void OnReset()
    {
        // No callbacks: the objects they would touch are gone.
        foreach (var tw in s_tweens)
        {
            tw._killed = true;
            tw._active = false;
        }
        s_tweens.Clear();
    }
}
