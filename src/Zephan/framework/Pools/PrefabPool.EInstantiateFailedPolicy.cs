public partial class PrefabPool
{
    /// <summary>What an allocation does when no instance is free.</summary>
    public enum EInstantiateFailedPolicy
    {
        FAIL = 0,
        USE_OLDEST = 1,
        GROW_BY_ONE = 2,
        GROW_BY_ORIG = 3,
        GROW_DOUBLE = 4,
    }
}
