using Platform;

/// <summary>Lists data assets for the scriptable singletons that are not found among the resources.</summary>
public class TolvarScriptableObjectReference : TolvarMonoSingleton<TolvarScriptableObjectReference>
{
    public DataAsset[]? _scriptableObjects;

    private static DataAsset[]? _scriptableObjectsArray;

    static TolvarScriptableObjectReference()
    {
        Engine.Resetting += () => _scriptableObjectsArray = null;
    }

    /// <summary>Hands over the reference's array (a second call answers an empty array).</summary>
    public static DataAsset[] GetAllScriptableObjects()
    {
        var result = Array.Empty<DataAsset>();
        var reference = _pInstance;
        if (reference != null && reference._scriptableObjects != null)
        {
            result = reference._scriptableObjects;
            reference._scriptableObjects = null;
        }
        return result;
    }

    public static T? GetScriptableObject<T>() where T : DataAsset
    {
        _scriptableObjectsArray ??= GetAllScriptableObjects();
        foreach (var asset in _scriptableObjectsArray)
        {
            if (asset is T t && t)
            {
                return t;
            }
        }
        return null;
    }

    protected override void OnDestroy()
    {
        bool wasRegistered = _pIsRegisteredInstance;
        base.OnDestroy();
        // Only the registered reference's going drops the cache: a refused duplicate never gave its array, and
        // dropping the cache then would leave the lookups with the already handed-over (empty) array.
        if (wasRegistered)
        {
            _scriptableObjectsArray = null;
        }
    }
}
