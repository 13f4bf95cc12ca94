using Platform;

/// <summary>Keeps its object across scene loads.</summary>
public class PersistAcrossScenes : Component
{
    protected override void Awake()
    {
        DontDestroyOnLoad(SceneObject);
    }
}
