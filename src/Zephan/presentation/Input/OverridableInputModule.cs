/// <summary>The standard UI input module reading its touches through an <see cref="OverridableInput"/> of its own.</summary>
public class OverridableInputModule : Platform.UI.StandaloneInputModule
{
    protected override void Awake()
    {
        base.Awake();
        InputOverride = SceneObject.AddComponent<OverridableInput>();
    }
}
