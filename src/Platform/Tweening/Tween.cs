namespace Platform;

/// <summary>A running animation of one value over time: delay, then loops of <see cref="Duration"/> seconds on
/// the eased curve, then completion. Tweens start playing as soon as they are made and are stepped once a frame
/// after the per-frame hooks, on game time or, after <c>SetUpdate(true)</c>, on unscaled time.
/// Tween objects are pooled: once a tween completes or is killed it goes back to the pool, so drop references
/// to it then (or keep it out of the pool with <c>SetRecyclable(false)</c>). A tween whose target or link object
/// is destroyed kills itself without a word and without its completion callback.</summary>
public abstract class Tween
{
    internal object? _target;
    internal EngineObject? _link;
    internal bool _hasLink;
    internal TweenSequence? _parent;
    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal ELoopType _loopType;
    internal EEase _ease = EEase.OutQuad;
    internal float _overshoot = float.NaN;
    internal float _period = Easing.DEFAULT_PERIOD;
    internal bool _unscaled;
    internal bool _speedBased;
    internal bool _relative;
    internal bool _recyclable = true;
    internal bool _playing = true;
    internal Action? _onStart;
    internal Action? _onUpdate;
    internal Action? _onComplete;
    internal Action? _onKill;
    internal Action? _onStepComplete;

    internal bool _active;
    internal bool _killed;
    internal bool _started;
    internal bool _completedOnce;
    internal int _version;
    internal float _delayElapsed;
    internal float _position;
    internal int _lastLoop = -1;
    private TaskCompletionSource? _completion;

    /// <summary>Whatever the tween was made on; kill-by-target and <see cref="Tweens.IsTweening"/> look for it.</summary>
    public object? Target => _target;

    /// <summary>Seconds of one loop (after a speed-based start, the computed one).</summary>
    public float Duration => _duration;

    /// <summary>Seconds of all loops; infinity for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : _duration * _loops;

    /// <summary>Seconds played so far, without the delay.</summary>
    public float Elapsed => _position;

    public float Delay => _delay;

    public int Loops => _loops;

    /// <summary>True from creation until it completes or is killed.</summary>
    public bool IsActive => _active && !_killed;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && _playing;

    public bool IsComplete => _completedOnce;

    /// <summary>Seconds of unscaled or game time, as the tween runs.</summary>
    public bool IsUnscaled => _unscaled;

    public void Pause() => _playing = false;

    public void Play() => _playing = true;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and calls its
    /// completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (_parent != null)
        {
            // Nested tweens belong to their sequence.
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        Finish();
    }

    /// <summary>Jumps to the end value (of the current loop for endless loops), calls the completion callback and
    /// kills the tween.</summary>
    public void Complete()
    {
        if (!IsActive || _parent != null)
        {
            return;
        }
        if (!IsLinkAlive())
        {
            Finish();
            return;
        }
        float end = _loops < 0 ? (_lastLoop < 0 ? 0 : _lastLoop + 1) * _duration : FullDuration;
        if (_loops < 0)
        {
            // An endless tween has no end; finishing its current loop stands in for it.
            ApplyPosition(MathF.Max(end - 1e-6f, 0f), false);
            FireComplete();
            Finish();
            return;
        }
        ApplyPosition(end, true);
    }

    /// <summary>A task completed on the main thread when the tween completes or is killed.</summary>
    public Task AwaitCompletion()
    {
        if (!IsActive)
        {
            return Task.CompletedTask;
        }
        _completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _completion.Task;
    }

    /// <summary>A routine wait that ends when the tween completes or is killed (yield return it).</summary>
    public CustomYieldInstruction WaitForCompletion() => new TweenWait(this);

    // ---- engine side ----

    internal void Activate()
    {
        _active = true;
        _killed = false;
    }

    internal bool IsLinkAlive()
    {
        if (_hasLink && _link == null)
        {
            return false;
        }
        return IsTargetAlive();
    }

    /// <summary>False when a target the tween writes to is gone.</summary>
    internal virtual bool IsTargetAlive() => !(_target is EngineObject e && e == null);

    /// <summary>Steps the tween by <paramref name="dt"/> seconds (top-level tweens only).</summary>
    internal void Tick(float dt)
    {
        if (!_playing)
        {
            return;
        }
        if (!IsLinkAlive())
        {
            Finish();
            return;
        }
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay)
            {
                return;
            }
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        ApplyPosition(_position + dt, true);
    }

    /// <summary>Moves the tween to <paramref name="position"/> seconds (all loops, no delay) and writes its value.
    /// Completing finishes a top-level tween; a nested one only reports it.</summary>
    internal void ApplyPosition(float position, bool allowComplete)
    {
        if (!_started)
        {
            _started = true;
            Startup();
            Safe(_onStart);
            if (_killed)
            {
                return;
            }
        }
        _position = position;
        bool complete = false;
        int loop;
        float t;
        if (_duration <= 0f)
        {
            loop = _loops < 0 ? 0 : Math.Max(0, _loops - 1);
            t = 1f;
            complete = _loops >= 0;
        }
        else
        {
            float loopsDone = MathF.Floor(position / _duration);
            loop = loopsDone >= int.MaxValue / 2 ? int.MaxValue / 2 : (int)loopsDone;
            t = (position - loop * _duration) / _duration;
            if (_loops >= 0 && loop >= _loops)
            {
                loop = Math.Max(0, _loops - 1);
                t = 1f;
                complete = true;
            }
        }
        if (_lastLoop >= 0 && loop != _lastLoop)
        {
            OnLoopChanged(_lastLoop, loop);
            Safe(_onStepComplete);
            if (_killed)
            {
                return;
            }
        }
        _lastLoop = loop;
        bool backward = _loopType == ELoopType.Yoyo && (loop & 1) == 1;
        float raw = backward ? 1f - t : t;
        float eased = Easing.Evaluate(_ease, raw, _overshoot, _period);
        if (raw >= 1f)
        {
            eased = 1f;
        }
        Apply(raw, eased, _loopType == ELoopType.Incremental ? loop : 0, backward);
        Safe(_onUpdate);
        if (complete && allowComplete && !_killed)
        {
            if (_parent != null)
            {
                if (!_completedOnce)
                {
                    FireComplete();
                }
                return;
            }
            FireComplete();
            Finish();
        }
    }

    private void FireComplete()
    {
        _completedOnce = true;
        Safe(_onComplete);
    }

    /// <summary>Marks the tween killed: kill callback, awaiters released; the manager recycles it later.</summary>
    internal void Finish()
    {
        if (_killed)
        {
            return;
        }
        _killed = true;
        if (this is TweenSequence sequence)
        {
            sequence.OnFinished();
        }
        Safe(_onKill);
        _completion?.TrySetResult();
    }

    /// <summary>Back to the state of a new tween (sequences rewinding their loops).</summary>
    internal void Rewind()
    {
        _position = 0f;
        _lastLoop = -1;
        _completedOnce = false;
    }

    internal static void Safe(Action? action)
    {
        if (action == null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Takes the start values (first step after the delay).</summary>
    internal abstract void Startup();

    /// <summary>Writes the value at <paramref name="raw"/> (0..1 of the loop, backwards in a yoyo's odd loops)
    /// eased to <paramref name="eased"/>; <paramref name="increment"/> counts finished incremental loops.</summary>
    internal abstract void Apply(float raw, float eased, int increment, bool backward);

    internal virtual void OnLoopChanged(int from, int to)
    {
    }

    /// <summary>Clears every setting and returns the tween to its pool.</summary>
    internal void Recycle()
    {
        _completion?.TrySetResult();
        _completion = null;
        _target = null;
        _link = null;
        _hasLink = false;
        _parent = null;
        _duration = 0f;
        _delay = 0f;
        _loops = 1;
        _loopType = ELoopType.Restart;
        _ease = Tweens.DefaultEase;
        _overshoot = float.NaN;
        _period = Easing.DEFAULT_PERIOD;
        _unscaled = false;
        _speedBased = false;
        _relative = false;
        _recyclable = true;
        _playing = true;
        _onStart = null;
        _onUpdate = null;
        _onComplete = null;
        _onKill = null;
        _onStepComplete = null;
        _active = false;
        _killed = false;
        _started = false;
        _completedOnce = false;
        _delayElapsed = 0f;
        _position = 0f;
        _lastLoop = -1;
        _version++;
        OnRecycle();
    }

    /// <summary>Drops kind-specific references before the tween returns to its pool.</summary>
    internal abstract void OnRecycle();
}
