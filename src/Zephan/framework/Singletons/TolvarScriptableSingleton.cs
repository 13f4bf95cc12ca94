using Platform;

/// <summary>A data-asset singleton: the resource named after the type, else the first asset of that type listed by
/// the scene's asset reference, else a blank asset (with a warning).</summary>
public abstract class TolvarScriptableSingleton<T> : DataAsset where T : TolvarScriptableSingleton<T>
{
    private static T? _instance;

    static TolvarScriptableSingleton()
    {
        Engine.Resetting += () => _instance = null;
    }

    public static bool _pExists => _instance != null;

    public static T _pInstance
    {
        get
        {
            if (_instance == null)
            {
                var inst = Resources.Load<T>(typeof(T).Name);
                if (inst == null)
                {
                    inst = TolvarScriptableObjectReference.GetScriptableObject<T>();
                }
                if (inst == null)
                {
                    Log.Warning("TolvarScriptableSingleton instance of type [" + typeof(T).FullName +
                        "] couldn't be found. Does it exist? Is it in a Resources folder, or has it been added to the TolvarScriptableObjectReference?");
                    inst = CreateInstance<T>();
                }
                _instance = inst;
                inst.Initialise();
            }
            return _instance!;
        }
    }

    protected virtual void Initialise()
    {
    }
}
