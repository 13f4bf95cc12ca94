/*
 * Inspects an object by reflection and lets the user step into its parts. Path, type and target
 * live on three stacks that are pushed, popped and cleared together, so their tops describe the
 * same level. SetTarget goes one level deeper, SetTargetPrevious one level up, and Reset empties
 * the stacks; each ends in Refresh, which rebuilds title, buttons and text from the tops.
 */
using System.Reflection;
using System.Text;
using Platform;

/// <summary>A reflective object browser: the inspected object's text, a button per field (or per element of an
/// array or list) to step into it, and "&lt;--" to step back out.</summary>
public partial class TolvarDebugMenu_SystemObject : TolvarDebugMenu
{
    public const string LOG_TAG = "[TolvarDebugMenu_SystemObject] ";
    public const BindingFlags DEFAULT_BINDING_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    public const string BACK_BUTTON_LABEL = "<--";

    private readonly Stack<string> _pathStack = new();
    /// <summary>
    /// The type given by the caller, often a field's declared type; null makes RefreshButtons use
    /// the target's runtime type.
    /// </summary>
    private readonly Stack<Type?> _typeStack = new();
    // Engine objects are held weakly (their gone state reads as none); other values strongly, since a boxed field
    // value would otherwise be collected at the next collection.
    private readonly Stack<object?> _targetStack = new();
    private readonly List<TolvarDebugMenuButton> _myButtons = new();
    private readonly StringBuilder _infoTextBuilder = new();

    public TolvarDebugMenu_SystemObject(string menuName)
        : base(menuName, false)
    {
        AddInfoTextFunction(GetInfoText);
    }

    public string _pCurrentPath => _pathStack.Count > 0 ? _pathStack.Peek() : string.Empty;

    public Type? _pCurrentType => _typeStack.Count > 0 ? _typeStack.Peek() : null;

    public object? _pCurrentTarget => _targetStack.Count > 0 ? Resolve(_targetStack.Peek()) : null;

    public int _pDepthCount => _pathStack.Count;

    public void Reset()
    {
        _pathStack.Clear();
        _typeStack.Clear();
        _targetStack.Clear();
        Refresh();
    }

    public void SetTarget(string path, Type? type, object? target)
    {
        // The path identifies a level, so setting the current path again is ignored, even with
        // another target. Call Reset first to load a new object under the same path.
        if (path == _pCurrentPath)
        {
            return;
        }
        _pathStack.Push(path);
        _typeStack.Push(type);
        _targetStack.Push(target is EngineObject e ? new EngineTarget(e) : target);
        Refresh();
    }

    public void SetTargetPrevious()
    {
        if (_pathStack.Count == 0)
        {
            return;
        }
        _pathStack.Pop();
        _typeStack.Pop();
        _targetStack.Pop();
        Refresh();
    }

    public string GetInfoText()
    {
        _infoTextBuilder.Clear();
        object? target = _pCurrentTarget;
        // A target that has been destroyed or collected also reads as null here, because
        // _pCurrentTarget resolves the weak holder.
        _infoTextBuilder.Append(target == null ? "null" : target.ToString());
        return _infoTextBuilder.ToString();
    }

    private void Refresh()
    {
        string path = _pCurrentPath;
        Type? type = _pCurrentType;
        _debugMenuName = path.Length == 0 ? string.Empty : type == null ? path : path + " (" + type.Name + ")";
        RefreshButtons();
        RefreshText();
        // Runs last, once title, buttons and text have been replaced.
        RecalculateSizes();
    }

    private void RefreshButtons()
    {
        foreach (var button in _myButtons)
        {
            RemoveButton(button);
        }
        _myButtons.Clear();
        // The first level has nothing above it, so the button appears from the second level on.
        if (_pathStack.Count > 1)
        {
            AddOwnButton(new TolvarDebugMenuButton(this, BACK_BUTTON_LABEL, SetTargetPrevious));
        }
        object? target = _pCurrentTarget;
        if (target == null)
        {
            return;
        }
        string path = _pCurrentPath;
        // A declared type wins over the runtime type: a field declared as a base class lists the
        // fields found through that base class.
        Type type = _pCurrentType ?? target.GetType();
        if (Extensions.IsArrayOrList(target))
        {
            Type? elementType = Extensions.GetArrayOrListElementType(type);
            int count = Extensions.GetArrayOrListSize(target);
            for (int i = 0; i < count; i++)
            {
                // Each lambda needs its own copy of the index. The element is read on the press,
                // so it can differ from what was there when the buttons were built.
                int index = i;
                AddOwnButton(new TolvarDebugMenuButton(this, "Element " + index,
                    () => SetTarget(path + "[" + index + "]", elementType, Extensions.GetArrayOrListElement(target, index))));
            }
        }
        else if (!type.IsPrimitive)
        {
            foreach (var field in type.GetFields(DEFAULT_BINDING_FLAGS))
            {
                var f = field;
                AddOwnButton(new TolvarDebugMenuButton(this, f.Name, () => SetTarget(path + "." + f.Name, f.FieldType, f.GetValue(target))));
            }
        }
        if (target is ITarget custom)
        {
            // Passing AddOwnButton keeps the custom buttons in _myButtons, so the next refresh
            // removes them too.
            custom.OnRefreshButtons(AddOwnButton, this);
        }
    }

    private void AddOwnButton(TolvarDebugMenuButton button)
    {
        _myButtons.Add(button);
        AddButton(button);
    }

    private static object? Resolve(object? entry) => entry is EngineTarget e ? e.Get() : entry;
}
