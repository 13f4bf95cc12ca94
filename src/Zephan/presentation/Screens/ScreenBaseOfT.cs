using Platform;

/// <summary>A screen class reached through its static instance: the last screen of the class registered.</summary>
public class ScreenBase<T> : ScreenBase where T : ScreenBase<T>
{
    public static T? _pInstance { get; private set; }

    static ScreenBase()
    {
        Engine.Resetting += () => _pInstance = null;
    }

    protected override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        _pInstance = (T)this;
    }
}
