/*
 * Runs one state machine per controller layer and writes the resulting pose to the scene. Rebind,
 * called from Awake and on a controller change, copies parameter defaults into arrays and creates
 * the layer records that everything else indexes. Update then takes each layer through clocks,
 * clip events, behaviours and transitions, and writes the pose once all layers have moved. Events
 * and behaviours can call back into this object, so the update compares _version and _isDestroyed
 * after them and stops when its local values no longer apply.
 */
using System.Numerics;

namespace Platform;

/// <summary>Plays an <see cref="AnimatorController"/> on its object: parameters set by name or id
/// (<see cref="StringToHash"/>), states that change by the controller's transitions, clip events sent as named
/// messages to the components of this object (no receiver needed), state behaviours told of entry, update and
/// exit, and the state's clip or procedural motion applied. Advanced once per frame on game time after the
/// per-frame hooks, so values set there take effect in the same frame. Root motion is not computed: the flag is
/// only kept for callers.</summary>
public sealed class Animator : Component
{
    private const string LOG_TAG = "[Animator]";

    [SerializeField] private AnimatorController? _controller;
    [SerializeField] private float _speed = 1f;
    [SerializeField] private bool _applyRootMotion;

    internal bool _registered;

    /// <summary>
    /// The controller the arrays below were sized for. It follows _controller only through Rebind,
    /// and parameter and state indexes refer to this one.
    /// </summary>
    private AnimatorController? _bound;
    /// <summary>
    /// Shares its index with _ints and the controller's parameter list. Float parameters live here;
    /// integers, bools and triggers live in _ints, the last two as 0 or 1.
    /// </summary>
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    /// <summary>
    /// One record per layer of _bound, in the same order; empty when nothing is bound, which makes
    /// the loops over layers do nothing.
    /// </summary>
    private AnimatorLayerState[] _layers = Array.Empty<AnimatorLayerState>();
    /// <summary>
    /// Ids already warned about, so that a wrong name used each frame logs one line; Rebind clears
    /// it.
    /// </summary>
    private readonly HashSet<int> _warned = new();
    private bool _warnedNoController;
    /// <summary>
    /// Raised by Rebind and by a Play that changes something. Code that runs callbacks keeps the
    /// value from before and compares it afterwards to learn that the layer was changed under it.
    /// </summary>
    private int _version;

    /// <summary>
    /// True when at least one layer uses procedural motions; otherwise no parts are looked up and
    /// the motion step is skipped.
    /// </summary>
    private bool _usesMotions;
    /// <summary>
    /// The part index is shared by this array, the rest arrays and the pose buffers. An entry is
    /// null when no object below has that part's name.
    /// </summary>
    private readonly Transform?[] _parts = new Transform?[ProceduralMotions.PART_COUNT];
    private readonly Vector3[] _restPosition = new Vector3[ProceduralMotions.PART_COUNT];
    private readonly Quaternion[] _restRotation = new Quaternion[ProceduralMotions.PART_COUNT];
    private readonly Vector3[] _restScale = new Vector3[ProceduralMotions.PART_COUNT];
    /// <summary>
    /// Pose buffers kept between frames to avoid allocating in each update: this one takes the
    /// current state's pose and the blended result, _poseB the incoming state's.
    /// </summary>
    private readonly ProceduralPartPose[] _poseA = new ProceduralPartPose[ProceduralMotions.PART_COUNT];
    private readonly ProceduralPartPose[] _poseB = new ProceduralPartPose[ProceduralMotions.PART_COUNT];

    /// <summary>The controller played; setting it binds it afresh (parameters to their defaults, default states).</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            // Stored first because Rebind reads the field to learn what to bind.
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Playback speed of every layer (1 = normal).</summary>
    public float Speed { get => _speed; set => _speed = value; }

    /// <summary>Kept for callers; this engine moves no object by root motion.</summary>
    public bool ApplyRootMotion { get => _applyRootMotion; set => _applyRootMotion = value; }

    public int LayerCount => _layers.Length;

    public bool HasController => _bound != null;

    /// <summary>A stable id for a parameter or state name (FNV-1a over the name's characters).</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to wrap at 32 bits, and the cast can give a negative id: "a"
        // gives -468965076. Ids are therefore not to be tested by sign.
        unchecked
        {
            uint h = 2166136261;
            // A null name hashes like an empty one instead of throwing.
            foreach (char c in name ?? string.Empty)
            {
                h = (h ^ c) * 16777619;
            }
            return (int)h;
        }
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    /// <summary>
    /// Calls by id pass no name, so a warning falls back to the parameter's own name or the number.
    /// </summary>
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public float GetFloat(string name) => GetFloat(StringToHash(name), name);

    public float GetFloat(int id) => GetFloat(id, null);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    public int GetInteger(string name) => GetInteger(StringToHash(name), name);

    public int GetInteger(int id) => GetInteger(id, null);

    /// <summary>
    /// Bools and triggers share storage, but the type passed along keeps them apart: SetBool on a
    /// trigger changes nothing and warns.
    /// </summary>
    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), value, EAnimatorControllerParameterType.Bool, name);

    public void SetBool(int id, bool value) => SetFlag(id, value, EAnimatorControllerParameterType.Bool, null);

    public bool GetBool(string name) => GetFlag(StringToHash(name), EAnimatorControllerParameterType.Bool, name);

    public bool GetBool(int id) => GetFlag(id, EAnimatorControllerParameterType.Bool, null);

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetFlag(StringToHash(name), true, EAnimatorControllerParameterType.Trigger, name);

    public void SetTrigger(int id) => SetFlag(id, true, EAnimatorControllerParameterType.Trigger, null);

    public void ResetTrigger(string name) => SetFlag(StringToHash(name), false, EAnimatorControllerParameterType.Trigger, name);

    public void ResetTrigger(int id) => SetFlag(id, false, EAnimatorControllerParameterType.Trigger, null);

    /// <summary>True when the trigger is set and not yet used (for tests and tools).</summary>
    public bool IsTriggerSet(string name) => GetFlag(StringToHash(name), EAnimatorControllerParameterType.Trigger, name);

    /// <summary>
    /// Asks without logging, and answers true whatever the parameter's type.
    /// </summary>
    public bool HasParameter(string name) => _bound != null && _bound.FindParameter(StringToHash(name)) >= 0;

    private void SetFloat(int id, float value, string? name)
    {
        int i = Parameter(id, EAnimatorControllerParameterType.Float, name);
        if (i >= 0)
        {
            _floats[i] = value;
        }
    }

    private float GetFloat(int id, string? name)
    {
        int i = Parameter(id, EAnimatorControllerParameterType.Float, name);
        // A parameter that is absent or of another type reads as zero, so a wrong name never
        // throws.
        return i >= 0 ? _floats[i] : 0f;
    }

    private void SetInteger(int id, int value, string? name)
    {
        int i = Parameter(id, EAnimatorControllerParameterType.Int, name);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    private int GetInteger(int id, string? name)
    {
        int i = Parameter(id, EAnimatorControllerParameterType.Int, name);
        return i >= 0 ? _ints[i] : 0;
    }

    private void SetFlag(int id, bool value, EAnimatorControllerParameterType type, string? name)
    {
        int i = Parameter(id, type, name);
        if (i >= 0)
        {
            _ints[i] = value ? 1 : 0;
        }
    }

    private bool GetFlag(int id, EAnimatorControllerParameterType type, string? name)
    {
        int i = Parameter(id, type, name);
        return i >= 0 && _ints[i] != 0;
    }

    /// <summary>The parameter's index, or -1 with a warning (once per parameter) when absent or of another kind.</summary>
    private int Parameter(int id, EAnimatorControllerParameterType type, string? name)
    {
        if (_bound == null)
        {
            // Kept apart from _warned because with no controller each id would be unknown; one
            // line covers them until the next Rebind.
            if (!_warnedNoController)
            {
                _warnedNoController = true;
                Log.Warning($"{LOG_TAG} {SceneObject.Name} is not playing an animator controller", this);
            }
            return -1;
        }
        int i = _bound.FindParameter(id);
        // A type mismatch counts as not found, which keeps a float call from touching a slot whose
        // value lives in _ints.
        if (i >= 0 && _bound.Parameters[i].Type == type)
        {
            return i;
        }
        // Add returns false for an id already present. The set holds ids alone, so a second misuse
        // of the same id as another type stays silent.
        if (_warned.Add(id))
        {
            string label = name ?? (i >= 0 ? _bound.Parameters[i].Name : "id " + id);
            Log.Warning(i < 0
                ? $"{LOG_TAG} Parameter '{label}' does not exist in {_bound.Name} ({SceneObject.Name})"
                : $"{LOG_TAG} Parameter '{label}' of {_bound.Name} is a {_bound.Parameters[i].Type}, not a {type}", this);
        }
        return -1;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        var l = Layer(layerIndex);
        // A bad layer index or a layer with no state gives the default info rather than an
        // exception.
        return l == null || l.Current < 0 ? default : Info(layerIndex, l.Current, l.Time);
    }

    /// <summary>The state being entered during a transition (empty info otherwise).</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex)
    {
        var l = Layer(layerIndex);
        return l == null || l.Next < 0 ? default : Info(layerIndex, l.Next, l.NextTime);
    }

    public bool IsInTransition(int layerIndex)
    {
        var l = Layer(layerIndex);
        return l != null && l.InTransition;
    }

    public bool HasState(int layerIndex, int stateId)
    {
        var l = Layer(layerIndex);
        // A layer record exists only while a controller is bound, so _bound cannot be null once l
        // is not.
        return l != null && _bound!.Layers[layerIndex].FindState(stateId) >= 0;
    }

    /// <summary>Jumps to a state at once (no blend), ending any transition. A normalised time below 0 (the
    /// default) starts the state from its beginning, or leaves it alone when it is already the current state.
    /// Layer -1 picks the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Blends to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float duration, int layer = -1)
    {
        if (!FindStateForCall(StringToHash(stateName), layer, stateName, out int li, out int si))
        {
            return;
        }
        var l = _layers[li];
        if (l.InTransition)
        {
            // Completes the running blend first, so the state being left gets its exit call and
            // the new blend starts from the state that was coming in.
            FinishTransition(li);
        }
        // No transition asset is involved, so no trigger is used up.
        BeginTransition(li, si, duration, null);
    }

    /// <summary>Blends to a state over <paramref name="normalizedDuration"/> lengths of the current state.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1)
    {
        int li = layer;
        // With layer -1 the layer must be known before the length can be read, as the duration is
        // measured in lengths of that layer's current state.
        if (li < 0 && FindStateForCall(StringToHash(stateName), layer, stateName, out int found, out _))
        {
            li = found;
        }
        var l = Layer(li);
        float length = l == null || l.Current < 0 ? AnimatorState.DEFAULT_LENGTH : State(li, l.Current).EffectiveLength;
        // A quarter of a 2 second state gives a blend of 0.5 seconds. During a blend the length is
        // still that of the state being left.
        CrossFadeInFixedTime(stateName, normalizedDuration * length, layer);
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!FindStateForCall(hash, layer, name, out int li, out int si))
        {
            return;
        }
        var l = _layers[li];
        bool explicitTime = !float.IsNegativeInfinity(normalizedTime) && normalizedTime >= 0f;
        // Calling Play each frame with the default time thus lets the state run on. During a blend
        // the call does go through: it cancels the blend and starts the current state over.
        if (!explicitTime && l.Current == si && !l.InTransition)
        {
            return;
        }
        // Raised before the exit and enter calls below, so an update further up the call stack
        // sees the change even if a behaviour throws or calls back.
        _version++;
        var state = State(li, si);
        // Layer clocks are in seconds: 0.5 of a 2 second state starts at 1.
        float time = explicitTime ? normalizedTime * state.EffectiveLength : 0f;
        if (!l.Entered)
        {
            // Not started yet: the first update enters this state.
            l.Current = si;
            l.Time = time;
            l.Next = -1;
            return;
        }
        if (l.InTransition)
        {
            int next = l.Next;
            // Cleared before the exit call, so a behaviour that asks for the next state gets the
            // empty info.
            l.Next = -1;
            Exit(li, next, l.NextTime);
        }
        // Here the old state is left before the new one is entered, whereas a blend enters the new
        // state first and leaves the old one when it ends.
        Exit(li, l.Current, l.Time);
        l.Current = si;
        l.Time = time;
        Enter(li, si, time);
    }

    private bool FindStateForCall(int hash, int layer, string? name, out int layerIndex, out int stateIndex)
    {
        layerIndex = -1;
        stateIndex = -1;
        if (_bound == null)
        {
            Log.Warning($"{LOG_TAG} {SceneObject.Name} is not playing an animator controller", this);
            return false;
        }
        for (int li = 0; li < _layers.Length; li++)
        {
            // A negative layer searches them all in order; an index past the end matches none and
            // ends in the warning.
            if (layer >= 0 && li != layer)
            {
                continue;
            }
            int si = _bound.Layers[li].FindState(hash);
            if (si >= 0)
            {
                layerIndex = li;
                stateIndex = si;
                return true;
            }
        }
        Log.Warning($"{LOG_TAG} {SceneObject.Name}: no state '{name ?? hash.ToString()}' in layer {layer} of {_bound.Name}", this);
        return false;
    }

    /// <summary>Binds the controller afresh: parameters back to their defaults, every layer in its default state
    /// (entered at the next update), and the procedural parts' rest poses taken from their current poses.</summary>
    public void Rebind()
    {
        _version++;
        // Must run while _parts still holds the old parts and before FindParts reads rest poses.
        // Otherwise a part resting at height 1 and lifted by 0.2 would take 1.2 as its rest and
        // climb with each rebind.
        RestorePartsToRest();
        _bound = _controller;
        _warned.Clear();
        _warnedNoController = false;
        if (_bound == null)
        {
            _layers = Array.Empty<AnimatorLayerState>();
            _floats = Array.Empty<float>();
            _ints = Array.Empty<int>();
            _usesMotions = false;
            // Forgets the parts, so a later rebind does not put back poses recorded for a
            // controller that is gone.
            Array.Clear(_parts);
            return;
        }
        // Done before the counts, default indexes and motion flags below are read.
        _bound.EnsureBuilt();
        var ps = _bound.Parameters;
        _floats = new float[ps.Count];
        _ints = new int[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            _floats[i] = ps[i].DefaultFloat;
            // Types other than Int start from DefaultBool, so a trigger can start set. The slot of
            // a float parameter is filled too but not read.
            _ints[i] = ps[i].Type == EAnimatorControllerParameterType.Int ? ps[i].DefaultInt : ps[i].DefaultBool ? 1 : 0;
        }
        _layers = new AnimatorLayerState[_bound.Layers.Count];
        _usesMotions = false;
        for (int i = 0; i < _layers.Length; i++)
        {
            // A negative default index leaves the layer without a state, and the update and pose
            // loops pass over it.
            _layers[i] = new AnimatorLayerState { Current = _bound.Layers[i]._defaultIndex };
            _usesMotions |= _bound.Layers[i]._usesMotions;
        }
        FindParts();
    }

    // ---- the update ----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>); the
    /// engine calls it once per frame.</summary>
    public void Update(float deltaTime)
    {
        if (_bound == null || _isDestroyed)
        {
            return;
        }
        // The scaled time drives transitions as well as states, so at speed 2 a 0.4 second blend
        // takes 0.2 seconds of game time.
        float dt = deltaTime * _speed;
        for (int li = 0; li < _layers.Length; li++)
        {
            UpdateLayer(li, dt);
            // A callback in one layer may destroy the object; the later layers and the pose must
            // then be left alone.
            if (_isDestroyed)
            {
                return;
            }
        }
        // Comes after all layers, so the pose shows transitions begun in this same frame.
        ApplyPose();
    }

    private void UpdateLayer(int li, float dt)
    {
        var l = _layers[li];
        if (l.Current < 0)
        {
            return;
        }
        int version = _version;
        if (!l.Entered)
        {
            // Set before the enter call, so a Play made from within it takes the normal route with
            // exit and enter calls, not the one for a layer not yet started.
            l.Entered = true;
            Enter(li, l.Current, l.Time);
            // The behaviour has moved the layer elsewhere; advancing it now would add this frame's
            // time to the new state.
            if (version != _version)
            {
                return;
            }
        }

        var state = State(li, l.Current);
        // Times are counted in state lengths and not wrapped: 2.5 is the middle of the third loop.
        // Events and exit times depend on seeing both ends of the frame's step.
        float prev = l.Time / state.EffectiveLength;
        l.Time += dt * state.Speed;
        float now = l.Time / state.EffectiveLength;
        float nextPrev = 0f, nextNow = 0f;
        if (l.InTransition)
        {
            var next = State(li, l.Next);
            nextPrev = l.NextTime / next.EffectiveLength;
            // The incoming state runs on its own clock and speed during the blend; the blend's
            // progress below ignores both states' speeds.
            l.NextTime += dt * next.Speed;
            nextNow = l.NextTime / next.EffectiveLength;
            l.TransitionElapsed += dt;
        }

        // A callback may start a cross-fade, which moves Current and Next without raising
        // _version. These copies keep naming the states whose clocks were advanced above.
        int current = l.Current, nextIndex = l.Next;
        FireEvents(state, prev, now);
        if (version != _version || _isDestroyed)
        {
            return;
        }
        if (nextIndex >= 0)
        {
            FireEvents(State(li, nextIndex), nextPrev, nextNow);
            if (version != _version || _isDestroyed)
            {
                return;
            }
        }
        // Behaviours are told after the events of both states, with times that already include
        // this frame.
        Behave(li, current, l.Time, EBehaviourCall.Update);
        if (nextIndex >= 0)
        {
            Behave(li, nextIndex, l.NextTime, EBehaviourCall.Update);
        }
        if (version != _version || _isDestroyed)
        {
            return;
        }

        if (l.InTransition)
        {
            // While a blend runs no transition is tested, so conditions cannot interrupt it; Play
            // and the cross-fade calls can.
            if (l.TransitionElapsed < l.TransitionDuration)
            {
                return;
            }
            FinishTransition(li);
            if (version != _version || _isDestroyed)
            {
                return;
            }
            // The incoming state is now the current one, so the exit times tested next must be
            // measured on its progress in this frame, not on that of the state just left.
            prev = nextPrev;
            now = nextNow;
        }
        TryTransitions(li, prev, now);
    }

    private void TryTransitions(int li, float prev, float now)
    {
        var l = _layers[li];
        var layer = _bound!.Layers[li];
        var state = State(li, l.Current);
        // Transitions from any state come before the state's own, and within each list the first
        // that passes wins. At most one is begun per call.
        foreach (int ti in layer._anyTransitions)
        {
            var t = layer._transitions[ti];
            // Without the self check, a bool that stays true would restart its target state again
            // and again.
            if ((t._toIndex != l.Current || t.CanTransitionToSelf) && Passes(t, state, prev, now))
            {
                BeginTransition(li, t._toIndex, t.Duration, t);
                return;
            }
        }
        if (l.Current >= layer._stateTransitions.Length)
        {
            return;
        }
        foreach (int ti in layer._stateTransitions[l.Current])
        {
            var t = layer._transitions[ti];
            if (Passes(t, state, prev, now))
            {
                BeginTransition(li, t._toIndex, t.Duration, t);
                return;
            }
        }
    }

    private bool Passes(AnimatorStateTransition t, AnimatorState from, float prev, float now)
    {
        // An invalid transition is passed over before its exit time and conditions are looked at.
        if (!t._valid)
        {
            return false;
        }
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            // In a looping state an exit time below 1 is met once per loop, in the frame that
            // crosses it. For 0.75, a step from 1.7 to 1.8 passes, as floor(1.05) exceeds
            // floor(0.95); 1.8 to 1.9 does not. Conditions that fail in that frame wait for the
            // next loop. In other cases the test stays true once reached, so 2.5 means after two
            // and a half loops.
            bool reached = from.Loop && e < 1f
                ? MathF.Floor(now - e) > MathF.Floor(prev - e) && now - e >= 0f
                : now >= e;
            if (!reached)
            {
                return false;
            }
        }
        // All conditions must hold. An empty list passes, so a transition with no exit time and no
        // conditions is taken as soon as it is tested.
        foreach (var c in t._conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        int i = c._parameterIndex;
        // A condition whose parameter index is out of range fails, which blocks its transition.
        if (i < 0 || i >= _ints.Length)
        {
            return false;
        }
        switch (_bound!.Parameters[i].Type)
        {
            case EAnimatorControllerParameterType.Float:
                // Modes other than Greater are read as Less here. Both are strict, so a value
                // equal to the threshold passes neither.
                return c.Mode == EAnimatorConditionMode.Greater ? _floats[i] > c.Threshold : _floats[i] < c.Threshold;
            case EAnimatorControllerParameterType.Int:
                int v = _ints[i];
                return c.Mode switch
                {
                    EAnimatorConditionMode.Greater => v > c.Threshold,
                    EAnimatorConditionMode.Less => v < c.Threshold,
                    EAnimatorConditionMode.Equals => v == c.Threshold,
                    _ => v != c.Threshold,
                };
            default:
                // Testing a trigger does not use it up; that happens in BeginTransition once the
                // whole transition has passed.
                return c.Mode == EAnimatorConditionMode.If ? _ints[i] != 0 : _ints[i] == 0;
        }
    }

    private void BeginTransition(int li, int to, float duration, AnimatorStateTransition? t)
    {
        var l = _layers[li];
        if (t != null)
        {
            foreach (var c in t._conditions)
            {
                // Clears just the triggers this transition names; other triggers, bools and
                // numbers keep their values.
                if (c._parameterIndex >= 0 && _bound!.Parameters[c._parameterIndex].Type == EAnimatorControllerParameterType.Trigger)
                {
                    _ints[c._parameterIndex] = 0;
                }
            }
        }
        l.Next = to;
        l.NextTime = 0f;
        l.TransitionElapsed = 0f;
        l.TransitionDuration = Math.Max(0f, duration);
        int version = _version;
        // The next state is in place before this call, so a behaviour can already query the
        // transition it is part of.
        Enter(li, to, 0f);
        // The enter call may have destroyed the object, jumped elsewhere or begun another blend,
        // so an instant transition is finished only if it is still the one set up above.
        if (version == _version && !_isDestroyed && l.Next == to && l.TransitionDuration <= 0f)
        {
            FinishTransition(li);
        }
    }

    private void FinishTransition(int li)
    {
        var l = _layers[li];
        int old = l.Current;
        float oldTime = l.Time;
        l.Current = l.Next;
        // The incoming clock is carried over, so the state plays on from where the blend brought
        // it instead of starting again.
        l.Time = l.NextTime;
        l.Next = -1;
        // Sent last with the saved index and time; by then queries report the new state and no
        // next one.
        Exit(li, old, oldTime);
    }

    private void FireEvents(AnimatorState state, float prev, float now)
    {
        var events = state._events;
        // Events need time to move forward, so a paused or backward-running state sends none.
        if (events.Count == 0 || now <= prev)
        {
            return;
        }
        // Each k is one loop. With an event at 0.25 and a step from 1.9 to 2.3, k runs from 1 to
        // 2: 1.25 is outside, 2.25 is sent. A state that does not loop has just k = 0, so its
        // events do not repeat.
        int kFirst = state.Loop ? Math.Max(0, (int)MathF.Floor(prev)) : 0;
        int kLast = state.Loop ? (int)MathF.Floor(now) : 0;
        // A frame longer than several loops sends each event at most a few times.
        kFirst = Math.Max(kFirst, kLast - 3);
        // At most four loops are looked at: a step from 2.0 to 10.5 covers k from 7 to 10.
        for (int k = kFirst; k <= kLast; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = k + events[i]._normalizedTime;
                // The start counts and the end does not, so an event on the border of two frames
                // is sent once, by the later one. An event at 0 goes out in the state's first step
                // forward.
                if (at >= prev && at < now && events[i].Name.Length > 0)
                {
                    SceneObject.SendContentMessage(events[i].Name);
                    // Only destruction stops the loop. If a receiver calls Play, the remaining
                    // events of this step are still sent and the caller notices through _version.
                    if (_isDestroyed)
                    {
                        return;
                    }
                }
            }
        }
    }

    private enum EBehaviourCall
    {
        Enter,
        Update,
        Exit,
    }

    private void Enter(int li, int si, float time) => Behave(li, si, time, EBehaviourCall.Enter);

    private void Exit(int li, int si, float time) => Behave(li, si, time, EBehaviourCall.Exit);

    private void Behave(int li, int si, float time, EBehaviourCall call)
    {
        var state = State(li, si);
        var list = state._behaviourInstances;
        if (list.Count == 0)
        {
            return;
        }
        // Built once before the calls, so the behaviours in the list get the same info even if one
        // of them changes the layer.
        var info = Info(li, si, time);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // An exception is logged and swallowed, so one failing behaviour neither silences the
            // others nor leaves a transition half done.
            try
            {
                switch (call)
                {
                    case EBehaviourCall.Enter: b.OnStateEnter(this, info, li); break;
                    case EBehaviourCall.Update: b.OnStateUpdate(this, info, li); break;
                    default: b.OnStateExit(this, info, li); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    private AnimatorLayerState? Layer(int index) => index >= 0 && index < _layers.Length ? _layers[index] : null;

    /// <summary>
    /// Needs a bound controller and a valid index; callers check Current or Next for a negative
    /// value first.
    /// </summary>
    private AnimatorState State(int li, int si) => _bound!.Layers[li]._states[si];

    private AnimatorStateInfo Info(int li, int si, float time)
    {
        var s = State(li, si);
        // The normalised time is passed on unwrapped, so a receiver can tell the loop count from
        // its whole part.
        return new AnimatorStateInfo(s, time / s.EffectiveLength);
    }

    private static float Phase(AnimatorState s, float time)
    {
        float n = time / s.EffectiveLength;
        // Position within one play: a looping 2.25 becomes 0.25 and -0.25 becomes 0.75, while a
        // state that does not loop holds its end, so 1.4 becomes 1.
        return s.Loop ? n - MathF.Floor(n) : MathX.Clamp01(n);
    }

    // ---- the pose ----

    private void ApplyPose()
    {
        // Layers are written in order, so where two animate the same property the later one
        // stands.
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Current < 0)
            {
                continue;
            }
            var cur = State(li, l.Current);
            var next = l.InTransition ? State(li, l.Next) : null;
            // Share of the incoming state: 0.1 seconds into a 0.4 second blend gives 0.25.
            float w = next == null ? 0f : l.TransitionDuration <= 0f ? 1f : MathX.Clamp01(l.TransitionElapsed / l.TransitionDuration);
            SampleClips(cur, l.Time, next, l.NextTime, w);
        }
        if (_usesMotions)
        {
            ApplyMotions();
        }
    }

    private void SampleClips(AnimatorState cur, float time, AnimatorState? next, float nextTime, float w)
    {
        var a = cur.Clip;
        float ta = a == null ? 0f : ClipTime(a, cur, time);
        if (a != null)
        {
            // The current clip is written in full first. Properties the next clip lacks therefore
            // keep their full value through the blend.
            foreach (var b in a.Bindings)
            {
                ApplyBinding(b, b.Curve.Evaluate(ta));
            }
        }
        var c = next == null ? null : next.Clip;
        if (c == null)
        {
            return;
        }
        float tc = ClipTime(c, next!, nextTime);
        foreach (var b in c.Bindings)
        {
            float v = b.Curve.Evaluate(tc);
            // A property in both clips is blended: 0 and 10 at weight 0.25 give 2.5. One found in
            // the next clip alone is written at its full value from the start of the blend.
            var shared = a == null ? null : a.Bindings.Find(x => x.Path == b.Path && x.Property == b.Property);
            if (shared != null)
            {
                v = MathX.LerpUnclamped(shared.Curve.Evaluate(ta), v, w);
            }
            ApplyBinding(b, v);
        }
    }

    private static float ClipTime(AnimationClip clip, AnimatorState s, float time)
    {
        float length = clip.Length;
        if (length <= 0f)
        {
            return 0f;
        }
        // The state's length may differ from the clip's: the clip is stretched over it.
        float phase = Phase(s, time);
        // A 1 second clip in a 2 second state is at 0.25 seconds after 0.5 seconds, so it plays at
        // half speed.
        return phase * length;
    }

    private void ApplyBinding(AnimationCurveBinding b, float value)
    {
        // The child is looked up on each write, so objects added or renamed during play are picked
        // up. A path that finds nothing is skipped silently, as is a property that Apply refuses.
        var target = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
        if (target != null)
        {
            AnimationProperties.Apply(target.SceneObject, b.Property, value);
        }
    }

    private void ApplyMotions()
    {
        // The last layer whose state has a motion decides the pose.
        int decider = -1;
        for (int li = _layers.Length - 1; li >= 0 && decider < 0; li--)
        {
            var l = _layers[li];
            // The incoming state counts too, so a blend into a motion from a state without one is
            // already shown by this layer.
            if (l.Current >= 0 && (State(li, l.Current)._motionIndex >= 0 || (l.InTransition && State(li, l.Next)._motionIndex >= 0)))
            {
                decider = li;
            }
        }
        Span<ProceduralPartPose> a = _poseA;
        if (decider < 0)
        {
            // With no motion in play the parts are still written below, from the pose given for
            // index -1.
            ProceduralMotions.Evaluate(-1, 0f, a);
        }
        else
        {
            var l = _layers[decider];
            var cur = State(decider, l.Current);
            // The index may be negative here, when just the incoming state has a motion.
            ProceduralMotions.Evaluate(cur._motionIndex, Phase(cur, l.Time), a);
            if (l.InTransition)
            {
                var next = State(decider, l.Next);
                Span<ProceduralPartPose> b = _poseB;
                ProceduralMotions.Evaluate(next._motionIndex, Phase(next, l.NextTime), b);
                float w = l.TransitionDuration <= 0f ? 1f : MathX.Clamp01(l.TransitionElapsed / l.TransitionDuration);
                for (int i = 0; i < a.Length; i++)
                {
                    // Blended in place: the span covers _poseA, and the loop below reads the
                    // result from it.
                    a[i] = ProceduralPartPose.Lerp(a[i], b[i], w);
                }
            }
        }
        // Parts nest (the head and limbs under the body): all are set first, then each changed subtree is marked
        // once, from its topmost changed part, where marking part by part would mark the inner ones again.
        Span<bool> changed = stackalloc bool[_parts.Length];
        bool any = false;
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            if (t == null)
            {
                continue;
            }
            // Built from the rest pose, not from the last frame, so nothing accumulates: a rest
            // scale of 2 with a pose scale of 1.1 gives 2.2 each time. The rest rotation on the
            // left applies the pose rotation within the part's rest orientation.
            changed[i] = t.SetLocalsUnmarked(_restPosition[i] + a[i].Offset, _restRotation[i] * a[i].Rotation, _restScale[i] * a[i].Scale);
            any |= changed[i];
        }
        // When no part's values changed, no subtree needs marking.
        if (!any)
        {
            return;
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            if (changed[i] && !HasChangedAncestorPart(_parts[i]!, changed))
            {
                _parts[i]!.MarkMoved();
            }
        }
    }

    private bool HasChangedAncestorPart(Transform t, ReadOnlySpan<bool> changed)
    {
        // Climbs through all ancestors, not just the direct parent, since objects that are not
        // parts, or parts that did not change, may lie between two changed ones.
        for (var p = t._parent; p != null; p = p._parent)
        {
            for (int j = 0; j < _parts.Length; j++)
            {
                if (changed[j] && ReferenceEquals(_parts[j], p))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void FindParts()
    {
        // Cleared even when motions are unused, so parts of the previous controller are not kept.
        Array.Clear(_parts);
        if (!_usesMotions)
        {
            return;
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = FindBelow(Transform, ProceduralMotions.PART_NAMES[i]);
            _parts[i] = t;
            if (t != null)
            {
                // The pose at this moment becomes the base of all later motion, so objects should
                // be in their rest pose when the controller is bound.
                _restPosition[i] = t.LocalPosition;
                _restRotation[i] = t.LocalRotation;
                _restScale[i] = t.LocalScale;
            }
        }
    }

    private void RestorePartsToRest()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            // Entries are null before the first bind and for names not found, so the first Rebind
            // moves nothing here.
            var t = _parts[i];
            if (t != null)
            {
                t.LocalPosition = _restPosition[i];
                t.LocalRotation = _restRotation[i];
                t.LocalScale = _restScale[i];
            }
        }
    }

    private static Transform? FindBelow(Transform root, string name)
    {
        // Direct children are checked before any deeper search, and the root itself is not tested.
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }
        // Goes down one child at a time, so a deep match under the first child wins over a
        // shallower one under the second. Duplicate part names are resolved by this order.
        foreach (var child in root.Children)
        {
            var found = FindBelow(child, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- hooks ----

    protected internal override void Awake() => Rebind();

    /// <summary>
    /// Binding is left to Awake, so disabling and enabling the component does not by itself reset
    /// parameters or states.
    /// </summary>
    protected internal override void OnEnable() => AnimatorSystem.Register(this);
}
