using Platform;

namespace TolvarEngine;

/// <summary>A marker: once a scene carrying it has run in this process, other code can tell.</summary>
public class RunFromMain : Component
{
    private const string LOG_TAG = "[RunFromMain] ";

    private static bool _didRunFromMain;

    static RunFromMain()
    {
        Engine.Resetting += () => _didRunFromMain = false;
    }

    public static bool _pDidRunFromMain
    {
        get
        {
            if (!_didRunFromMain)
            {
                Log.Warning(LOG_TAG + "Did not run from Main");
            }
            return _didRunFromMain;
        }
    }

    protected override void Awake()
    {
        _didRunFromMain = true;
    }
}
