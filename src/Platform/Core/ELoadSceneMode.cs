namespace Platform;

public enum ELoadSceneMode
{
    /// <summary>Unloads every other loaded scene (objects kept across loads stay).</summary>
    Single,
    Additive,
}
