using Platform;

/// <summary>A persistent component that calls its delegate once per frame.</summary>
public class UpdateForwarder : Component
{
    public Action? OnUpdateFunction;

    protected override void Awake()
    {
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Update()
    {
        OnUpdateFunction?.Invoke();
    }
}
