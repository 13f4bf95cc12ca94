using Platform;

public partial class PrefabPool
{
    /// <summary>A template and how many clones of it to make.</summary>
    [Serializable]
    public class PrefabInfo
    {
        public SceneObject? _prefab;
        public int _count;
    }
}
