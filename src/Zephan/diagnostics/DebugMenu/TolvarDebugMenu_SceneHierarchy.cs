/*
 * Lets a user walk the object tree of the loaded scenes through buttons. OnPreShow takes a
 * snapshot of the root objects and then builds the buttons; after that, button presses go through
 * SetCurrentObject, which changes the page title and rebuilds the buttons for the new object. With
 * no current object the page lists the snapshot, otherwise the object's own controls. Component
 * buttons leave this page: ViewComponent loads the component into the object browser and asks the
 * menu manager to go there.
 */
using Platform;

/// <summary>Browses the loaded scenes: the root objects by name, then an object's active switch, its parent, its
/// children and its components, each component opening in the object browser. Objects are held weakly.</summary>
public class TolvarDebugMenu_SceneHierarchy : TolvarDebugMenu
{
    public const string LOG_TAG = "[TolvarDebugMenu_SceneHierarchy] ";
    public const string PARENT_BUTTON_LABEL = "^";
    public const string BUTTON_LABEL_ON = "[ON]";
    public const string BUTTON_LABEL_OFF = "[OFF]";
    public const string COMPONENT_MENU_NAME = "COMPONENT";

    /// <summary>
    /// Static, so instances of this page share one list; it changes only in RebuildRootList, not
    /// when the user steps back to the roots.
    /// </summary>
    private static readonly List<WeakReference<SceneObject>> _rootObjects = new();

    private readonly string _menuName;
    /// <summary>
    /// Null means the root list is shown. A non-null reference whose object has gone is a different
    /// state: the page still counts as showing an object until GoToParent clears it.
    /// </summary>
    private WeakReference<SceneObject>? _currObj;
    private readonly List<TolvarDebugMenuButton> _myButtons = new();
    private readonly TolvarDebugMenu_SystemObject _componentMenu;

    public TolvarDebugMenu_SceneHierarchy(string menuName)
        : base(menuName, false)
    {
        _menuName = menuName;
        _componentMenu = new TolvarDebugMenu_SystemObject(COMPONENT_MENU_NAME);
    }

    public TolvarDebugMenu_SystemObject _pComponentMenu => _componentMenu;

    /// <summary>The object shown, or none for the root list (and when it is gone).</summary>
    public SceneObject? _pCurrentObject => CurrentObject();

    public static IReadOnlyList<WeakReference<SceneObject>> _pRootObjects => _rootObjects;

    protected override void OnPreShow()
    {
        // The list must be rebuilt first, because RefreshButtons reads it when no object is
        // selected.
        RebuildRootList();
        RefreshButtons();
    }

    /// <summary>Root objects of valid scenes, inactive ones too, except those hidden from tools; by name.</summary>
    public static void RebuildRootList()
    {
        _rootObjects.Clear();
        var roots = LoadedAssets.FindAll<SceneObject>()
            .Where(o => o.HideFlags != EHideFlags.NotEditable && o.HideFlags != EHideFlags.HideAndDontSave)
            .Where(o => o.Transform.Parent == null && o.Scene != null && o.Scene.IsValid)
            .OrderBy(o => o.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var o in roots)
        {
            _rootObjects.Add(new WeakReference<SceneObject>(o));
        }
    }

    public void SetCurrentObject(SceneObject? obj)
    {
        // Selecting what is already shown does nothing. If the old target was collected,
        // TryGetTarget fails and the change goes ahead, so passing null still leads from a lost
        // object back to the root list.
        if (_currObj == null ? obj == null : _currObj.TryGetTarget(out var current) && ReferenceEquals(current, obj))
        {
            return;
        }
        _currObj = obj == null ? null : new WeakReference<SceneObject>(obj);
        _debugMenuName = obj == null ? _menuName : _menuName + ": " + obj.GetFullName();
        RefreshButtons();
        RecalculateSizes();
    }

    public void RefreshButtons()
    {
        foreach (var button in _myButtons)
        {
            RemoveButton(button);
        }
        _myButtons.Clear();
        if (_currObj != null)
        {
            // The caption is a function, so it can follow the active state after ToggleActive
            // without the buttons being rebuilt.
            Add(new TolvarDebugMenuButton(this, () => IsCurrentObjectActive() ? BUTTON_LABEL_ON : BUTTON_LABEL_OFF, ToggleActive));
            Add(new TolvarDebugMenuButton(this, PARENT_BUTTON_LABEL, GoToParent));
            var current = CurrentObject();
            // For an object that is gone, only the switch and the parent button remain; the latter
            // is the way back to the roots.
            if (current == null)
            {
                return;
            }
            for (int i = 0; i < current.Transform.ChildCount; i++)
            {
                var child = current.Transform.GetChild(i).SceneObject;
                Add(new TolvarDebugMenuButton(this, child.Name, () => SetCurrentObject(child)));
            }
            foreach (var component in current.Components)
            {
                var c = component;
                Add(new TolvarDebugMenuButton(this, "# " + c.GetType().Name, () => ViewComponent(c)));
            }
            return;
        }
        foreach (var entry in _rootObjects)
        {
            // Two tests are needed: the reference may have been collected, or the managed object
            // may still exist while the engine object behind it is destroyed, which the bool
            // conversion reports.
            if (entry.TryGetTarget(out var root) && root)
            {
                var r = root;
                Add(new TolvarDebugMenuButton(this, r.Name, () => SetCurrentObject(r)));
            }
        }
    }

    private void Add(TolvarDebugMenuButton button)
    {
        // Tracked here as well as in the menu, so that RefreshButtons can take out just the
        // buttons this page added.
        _myButtons.Add(button);
        AddButton(button);
    }

    private SceneObject? CurrentObject() =>
        _currObj != null && _currObj.TryGetTarget(out var o) && o ? o : null;

    private bool IsCurrentObjectActive()
    {
        var o = CurrentObject();
        return o != null && o.ActiveSelf;
    }

    private void ToggleActive()
    {
        var o = CurrentObject();
        if (o != null)
        {
            o.SetActive(!o.ActiveSelf);
        }
    }

    /// <summary>Up one level; from a root object, or one that is gone, back to the root list.</summary>
    private void GoToParent()
    {
        var o = CurrentObject();
        var parent = o == null ? null : o.Transform.Parent;
        SetCurrentObject(parent == null ? null : parent.SceneObject);
    }

    private void ViewComponent(Component component)
    {
        var o = CurrentObject();
        if (o == null || !component)
        {
            return;
        }
        // Clearing the browser makes this component its first level, with no way back into the one
        // viewed before. It also empties the current path; otherwise SetTarget would ignore a
        // component whose path equals the one on top.
        _componentMenu.Reset();
        _componentMenu.SetTarget(o.GetFullName() + "/" + component.GetType().Name, component.GetType(), component);
        var manager = TolvarDebugMenuManager._pInstance;
        if (manager != null)
        {
            manager.NavigateTo(_componentMenu);
        }
    }
}
