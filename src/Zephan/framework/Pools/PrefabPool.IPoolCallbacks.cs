public partial class PrefabPool
{
    /// <summary>Told to the components of a pooled object's root object, last component first.</summary>
    public interface IPoolCallbacks
    {
        void OnInstantiated(PrefabPool pool);

        /// <summary>After the object was activated and placed.</summary>
        void OnAllocatedFromPool();

        /// <summary>Before the object is deactivated.</summary>
        void OnReturnToPool();
    }
}
