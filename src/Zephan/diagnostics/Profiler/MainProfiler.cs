using Platform;

namespace TolvarEngine;

/// <summary>The shared profiler, made on first use and kept across scene loads; off until enabled.</summary>
public class MainProfiler : DebugProfilerBase
{
    public new const string LOG_TAG = "[MainProfiler] ";

    private static MainProfiler? _instance;

    static MainProfiler()
    {
        Engine.Resetting += () => _instance = null;
    }

    public static MainProfiler _pInstance
    {
        get
        {
            EnsureInstance(ref _instance);
            DontDestroyOnLoad(_instance!.SceneObject);
            return _instance;
        }
    }
}
