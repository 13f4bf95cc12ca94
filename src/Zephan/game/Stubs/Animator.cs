using Platform;

// Stand-in until the animator lands on the platform: delete this file at that merge.
/// <summary>Animator parameters by id and the current state on layer 0.</summary>
public class Animator : Component
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, bool> _bools = new();
    private readonly HashSet<int> _triggers = new();
    private string _currentState = string.Empty;

    public bool ApplyRootMotion { get; set; }

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs.
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name)
            {
                h = (h ^ c) * 16777619;
            }
            return h;
        }
    }

    public void SetFloat(int id, float value) => _floats[id] = value;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetBool(int id, bool value) => _bools[id] = value;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;

    public void SetTrigger(int id) => _triggers.Add(id);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => _triggers.Remove(id);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public bool IsTriggerSet(int id) => _triggers.Contains(id);

    /// <summary>Name of the current state on the given layer (tests set it).</summary>
    public string CurrentStateName { get => _currentState; set => _currentState = value ?? string.Empty; }

    public bool IsInState(int layer, string name) => _currentState == name;
}
