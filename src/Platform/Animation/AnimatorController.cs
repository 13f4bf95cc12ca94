/*
 * Holds an animator's parameters and layers and resolves the names in them to hashes and list
 * indices. Build does this work, run by OnCreated or, while _built is false, by EnsureBuilt. It
 * indexes the parameters, then passes each layer to BuildLayer, which hashes the states, prepares
 * their events and behaviours, picks the default state and groups the usable transitions by source
 * state. The results are written onto the layer, state, event, transition and condition objects
 * themselves, so animators using one controller share them.
 */
using System.Text.Json;

namespace Platform;

/// <summary>The data of an animator: parameters with their starting values and layers of states and
/// transitions. Loaded from content as { "asset": "AnimatorController", "fields": { "_parameters": [ ],
/// "_layers": [ ] } }, or built in code. Faults in the data (unknown states, parameters, motions or behaviour
/// types) are logged once when it is built and the faulty part is left out.</summary>
public sealed class AnimatorController : DataAsset
{
    private const string LOG_TAG = "[AnimatorController]";

    [SerializeField] private List<AnimatorControllerParameter> _parameters = new();
    [SerializeField] private List<AnimatorControllerLayer> _layers = new();

    private readonly Dictionary<int, int> _parameterByHash = new();
    /// <summary>
    /// Cleared here only by AddParameter, AddLayer and MarkChanged. States or transitions added to
    /// a layer after a build, and edits made through the lists, need MarkChanged to take effect.
    /// </summary>
    private bool _built;

    public List<AnimatorControllerParameter> Parameters => _parameters;

    public List<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerParameter AddParameter(string name, EAnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { Name = name, Type = type };
        _parameters.Add(p);
        _built = false;
        return p;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer { Name = name };
        _layers.Add(l);
        _built = false;
        return l;
    }

    /// <summary>Index of a parameter by name hash, -1 when absent.</summary>
    public int FindParameter(int nameHash)
    {
        // The index returned below is a position in _parameters, so it goes stale when that list
        // is reordered.
        EnsureBuilt();
        return _parameterByHash.TryGetValue(nameHash, out int i) ? i : -1;
    }

    protected internal override void OnCreated() => Build();

    /// <summary>Builds the look-up tables again after changes made in code; animators bound before keep the old
    /// tables until their next <see cref="Animator.Rebind"/>.</summary>
    public void MarkChanged() => _built = false;

    internal void EnsureBuilt()
    {
        if (!_built)
        {
            Build();
        }
    }

    private void Build()
    {
        // Set before the work, so a FindParameter call made by a behaviour's OnCreated during the
        // build does not start a second build.
        _built = true;
        _parameterByHash.Clear();
        for (int i = 0; i < _parameters.Count; i++)
        {
            var p = _parameters[i];
            p._nameHash = Animator.StringToHash(p.Name);
            if (!_parameterByHash.TryAdd(p._nameHash, i))
            {
                Error($"parameter \"{p.Name}\" is listed twice; the first is used");
            }
        }
        // Layers come after the parameters because BuildTransition looks its conditions up in
        // _parameterByHash.
        foreach (var layer in _layers)
        {
            BuildLayer(layer);
        }
    }

    private void BuildLayer(AnimatorControllerLayer layer)
    {
        // Without this a rebuild would still find removed or renamed states, and would report
        // every kept state as listed twice.
        layer._stateByHash.Clear();
        layer._usesMotions = false;
        for (int i = 0; i < layer._states.Count; i++)
        {
            var s = layer._states[i];
            s._nameHash = Animator.StringToHash(s.Name);
            s._fullPathHash = Animator.StringToHash(layer.Name + "." + s.Name);
            if (!layer._stateByHash.TryAdd(s._nameHash, i))
            {
                Error($"state \"{s.Name}\" of layer \"{layer.Name}\" is listed twice; the first is used");
            }
            // The same map also takes the path, so state "Walk" of layer "Base Layer" is found as
            // "Walk" or as "Base Layer.Walk". A taken hash keeps its first index.
            layer._stateByHash.TryAdd(s._fullPathHash, i);
            s._motionIndex = -1;
            if (s.Motion.Length > 0)
            {
                s._motionIndex = ProceduralMotions.Find(s.Motion);
                if (s._motionIndex < 0)
                {
                    Error($"state \"{s.Name}\" names the unknown motion \"{s.Motion}\"");
                }
                else
                {
                    layer._usesMotions = true;
                }
            }
            BuildEvents(s);
            BuildBehaviours(s);
        }
        layer._defaultIndex = layer._states.Count == 0 ? -1 : 0;
        if (layer.DefaultState.Length > 0)
        {
            // Works only after the loop above has filled _stateByHash; the name may be the short
            // one or the full path.
            int d = layer.FindState(Animator.StringToHash(layer.DefaultState));
            if (d < 0)
            {
                Error($"default state \"{layer.DefaultState}\" of layer \"{layer.Name}\" does not exist; the first state is used");
            }
            else
            {
                layer._defaultIndex = d;
            }
        }

        // Groups transition indices by source state, keeping list order. With states Idle, Walk,
        // Hit and transitions Idle to Walk, any to Hit, Walk to Idle, the result is [[0], [2], []]
        // for the states and [1] for any-state.
        var own = new List<int>[layer._states.Count];
        for (int i = 0; i < own.Length; i++)
        {
            own[i] = new List<int>();
        }
        var any = new List<int>();
        for (int i = 0; i < layer._transitions.Count; i++)
        {
            var t = layer._transitions[i];
            if (!BuildTransition(layer, t))
            {
                continue;
            }
            // A negative index here means any-state, since BuildTransition has already rejected
            // unknown source names.
            if (t._fromIndex < 0)
            {
                any.Add(i);
            }
            else
            {
                own[t._fromIndex].Add(i);
            }
        }
        layer._stateTransitions = own.Select(l => l.ToArray()).ToArray();
        layer._anyTransitions = any.ToArray();
    }

    private static void BuildEvents(AnimatorState s)
    {
        float length = s.EffectiveLength;
        foreach (var e in s._events)
        {
            // EffectiveLength is above zero, so the division is sound: 0.3 s in a 1.2 s state
            // gives 0.25. The result is not clamped to 0..1.
            e._normalizedTime = e.Normalized ? e.Time : e.Time / length;
        }
        // Events of one loop go out in time order; equal times keep list order.
        var sorted = s._events.OrderBy(e => e._normalizedTime).ToList();
        // ToList has already run the sort; a lazy query would read the list after it was emptied.
        // Refilling keeps the list object that Events hands out.
        s._events.Clear();
        s._events.AddRange(sorted);
    }

    private void BuildBehaviours(AnimatorState s)
    {
        // Made once per state: a later rebuild keeps these instances and those added in code.
        if (s._behavioursBuilt)
        {
            return;
        }
        // Set even if entries fail below, so a bad entry is logged once and not tried again by
        // later builds.
        s._behavioursBuilt = true;
        foreach (var entry in s._behaviours)
        {
            var b = CreateBehaviour(entry, s);
            if (b != null)
            {
                s._behaviourInstances.Add(b);
            }
        }
    }

    /// <summary>
    /// Returns null only when the type is missing, abstract or not a state behaviour. Fields that
    /// are not valid JSON are logged, but the behaviour is still created and kept.
    /// </summary>
    private StateMachineBehaviour? CreateBehaviour(AnimatorBehaviourEntry entry, AnimatorState s)
    {
        var type = TypeRegistry.Find(entry.Type);
        if (type == null || !typeof(StateMachineBehaviour).IsAssignableFrom(type) || type.IsAbstract)
        {
            Error($"state \"{s.Name}\" names the unknown behaviour type \"{entry.Type}\"");
            return null;
        }
        var b = TypeInfoCache.Create<StateMachineBehaviour>(type);
        b.Name = type.Name;
        if (string.IsNullOrWhiteSpace(entry._fields))
        {
            b.OnCreated();
            return b;
        }
        try
        {
            using var doc = JsonDocument.Parse(entry._fields, ContentReader.JSON_OPTIONS);
            ValueReader.SetFields(b, doc.RootElement, new BuildContext(Name, true), $"state {s.Name}.{type.Name}");
        }
        catch (JsonException e)
        {
            Error($"fields of behaviour \"{entry.Type}\" on state \"{s.Name}\" are not JSON: {e.Message}");
            b.OnCreated();
        }
        return b;
    }

    /// <summary>
    /// Returns false for a transition that must stay out of the index tables. A faulty condition
    /// does not do that: the transition stays listed and valid, but the condition's index of -1
    /// keeps it from being taken.
    /// </summary>
    private bool BuildTransition(AnimatorControllerLayer layer, AnimatorStateTransition t)
    {
        // Reset first, so that a rebuild which fails part way does not leave the transition marked
        // valid from an earlier build.
        t._valid = false;
        t._fromIndex = -1;
        if (!t.IsFromAnyState)
        {
            t._fromIndex = layer.FindState(Animator.StringToHash(t.From));
            if (t._fromIndex < 0)
            {
                Error($"transition {t} starts at the unknown state \"{t.From}\"");
                return false;
            }
        }
        t._toIndex = layer.FindState(Animator.StringToHash(t.To));
        if (t._toIndex < 0)
        {
            Error($"transition {t} leads to the unknown state \"{t.To}\"");
            return false;
        }
        if (t._conditions.Count == 0 && !t.HasExitTime)
        {
            // It would be taken every update.
            Error($"transition {t} has neither conditions nor an exit time and is left out");
            return false;
        }
        foreach (var c in t._conditions)
        {
            c._parameterIndex = _parameterByHash.TryGetValue(Animator.StringToHash(c.Parameter), out int pi) ? pi : -1;
            if (c._parameterIndex < 0)
            {
                Error($"transition {t} tests the unknown parameter \"{c.Parameter}\" and is never taken");
                // Skips the type check, which would index _parameters with -1.
                continue;
            }
            if (!Fits(_parameters[c._parameterIndex].Type, c.Mode))
            {
                Error($"transition {t} tests {_parameters[c._parameterIndex].Type} \"{c.Parameter}\" with {c.Mode} and is never taken");
                // Treats a mismatched test like an unknown parameter, so it can never hold.
                c._parameterIndex = -1;
            }
        }
        t._valid = true;
        return true;
    }

    /// <summary>
    /// Equals passes for Int but not for Float. Bool and Trigger share the last arm, so Greater on
    /// a Bool is refused.
    /// </summary>
    private static bool Fits(EAnimatorControllerParameterType type, EAnimatorConditionMode mode) => type switch
    {
        EAnimatorControllerParameterType.Float => mode is EAnimatorConditionMode.Greater or EAnimatorConditionMode.Less,
        EAnimatorControllerParameterType.Int => mode is EAnimatorConditionMode.Greater or EAnimatorConditionMode.Less
            or EAnimatorConditionMode.Equals or EAnimatorConditionMode.NotEqual,
        _ => mode is EAnimatorConditionMode.If or EAnimatorConditionMode.IfNot,
    };

    private void Error(string message) => Log.Error($"{LOG_TAG} {Name}: {message}");
}
