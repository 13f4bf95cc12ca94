namespace Platform;

/// <summary>Tweens and callbacks placed on one time line: <see cref="Append"/> after what is there, <see cref="Join"/>
/// with the last appended, <see cref="Insert"/> at a time, plus intervals and callbacks. The sequence owns its tweens
/// (they are no longer stepped, killed or pooled on their own) and loops as a whole. Each tween takes its start value
/// when the sequence first reaches it. Killing by target kills a sequence that holds a tween on that target.</summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Tween> _children = new();
    private readonly List<float> _starts = new();
    private readonly List<float> _callbackTimes = new();
    private readonly List<Action> _callbacks = new();
    private float _lastAppendStart;
    private float _prevTime = -1f;

    internal IReadOnlyList<Tween> Children => _children;

    /// <summary>Adds <paramref name="tween"/> after everything already on the time line.</summary>
    public TweenSequence Append(Tween tween)
    {
        float at = _duration;
        if (Adopt(at, tween))
        {
            _lastAppendStart = at;
        }
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the last appended (or joined) tween.</summary>
    public TweenSequence Join(Tween tween)
    {
        Adopt(_lastAppendStart, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public TweenSequence Insert(float time, Tween tween)
    {
        Adopt(MathF.Max(0f, time), tween);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        _duration += MathF.Max(0f, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public TweenSequence InsertCallback(float time, Action callback)
    {
        if (callback == null)
        {
            return this;
        }
        time = MathF.Max(0f, time);
        _callbackTimes.Add(time);
        _callbacks.Add(callback);
        _duration = MathF.Max(_duration, time);
        return this;
    }

    private bool Adopt(float at, Tween tween)
    {
        if (tween == null || tween == this || !tween.IsActive || tween._parent != null || tween._started)
        {
            Log.Error("A tween joins a sequence only once, before it has started, while it is alive.");
            return false;
        }
        if (_started)
        {
            Log.Error("A sequence that has started takes no more tweens.");
            return false;
        }
        tween._parent = this;
        _children.Add(tween);
        _starts.Add(at);
        float length = tween._loops < 0 ? tween._duration : tween.FullDuration;
        _duration = MathF.Max(_duration, at + tween._delay + length);
        if (_target == null)
        {
            _target = tween._target;
        }
        return true;
    }

    /// <summary>True when this sequence, or one nested in it, holds a tween on <paramref name="target"/>.</summary>
    internal bool HoldsTarget(object target)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (ReferenceEquals(c._target, target) || (c is TweenSequence s && s.HoldsTarget(target)))
            {
                return true;
            }
        }
        return false;
    }

    internal override bool IsTargetAlive()
    {
        if (!base.IsTargetAlive())
        {
            return false;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            if (!_children[i].IsLinkAlive())
            {
                return false;
            }
        }
        return true;
    }

    internal override void Startup()
    {
    }

    internal override void Apply(float raw, float eased, int increment, bool backward) => GotoTime(eased * _duration);

    private void GotoTime(float time)
    {
        for (int i = 0; i < _children.Count && !_killed; i++)
        {
            var c = _children[i];
            if (c._killed)
            {
                continue;
            }
            float local = time - _starts[i] - c._delay;
            if (local < 0f)
            {
                if (c._started && c._position > 0f)
                {
                    c.ApplyPosition(0f, false);
                }
                continue;
            }
            float length = c._loops < 0 ? c._duration : c.FullDuration;
            if (local > length)
            {
                local = length;
            }
            if (!c._started || local != c._position)
            {
                c.ApplyPosition(local, true);
            }
        }
        FireCallbacks(time);
        _prevTime = time;
    }

    private void FireCallbacks(float time)
    {
        float prev = _prevTime;
        for (int i = 0; i < _callbacks.Count && !_killed; i++)
        {
            float at = _callbackTimes[i];
            bool cross = time >= prev ? at > prev && at <= time : at >= time && at < prev;
            if (cross)
            {
                Safe(_callbacks[i]);
            }
        }
    }

    internal override void OnLoopChanged(int from, int to)
    {
        bool wasBackward = _loopType == ELoopType.Yoyo && (from & 1) == 1;
        GotoTime(wasBackward ? 0f : _duration);
        if (_loopType == ELoopType.Yoyo || _killed)
        {
            return;
        }
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            if (c._started && !c._killed)
            {
                c.ApplyPosition(0f, false);
                c.Rewind();
            }
        }
        _prevTime = -1f;
    }

    internal void OnFinished()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i] is TweenSequence s)
            {
                s.OnFinished();
            }
            _children[i].Finish();
        }
    }

    internal void ReleaseChildren()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c._killed = true;
            if (c._recyclable)
            {
                TweenManager.Release(c);
            }
            else
            {
                c._active = false;
                c._parent = null;
            }
        }
        _children.Clear();
    }

    internal override void OnRecycle()
    {
        _children.Clear();
        _starts.Clear();
        _callbackTimes.Clear();
        _callbacks.Clear();
        _lastAppendStart = 0f;
        _prevTime = -1f;
    }
}
