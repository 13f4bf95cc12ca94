/*
 * Ties a clone to the template it came from and to the components that want pool events. The
 * component array is the saved half; the interface array is a cache that CheckCacheCallbacks
 * builds from it, either when the components are set or on the first read of _pCallbacks after
 * loading. Both arrays have the same length and order, so an index means the same component in
 * each.
 */
using Platform;

public partial class PrefabPool
{
    /// <summary>One pooled instance: the clone, its template and its callback components.</summary>
    [Serializable]
    public class InstanceData
    {
        public SceneObject? _instance;
        public SceneObject? _prefab;

        [SerializeField]
        private Component[]? _callbackComponents;

        [NonSerialized]
        private IPoolCallbacks?[]? _callbacks;

        public Component[]? _pCallbackComponents
        {
            get => _callbackComponents;
            set
            {
                _callbackComponents = value;
                // Cleared first, since CheckCacheCallbacks keeps a cache that already exists and
                // would leave the old components' callbacks in place.
                _callbacks = null;
                CheckCacheCallbacks();
            }
        }

        /// <summary>The callback components seen through the interface; an entry that does not implement it stays empty.</summary>
        public IPoolCallbacks?[] _pCallbacks
        {
            get
            {
                CheckCacheCallbacks();
                return _callbacks ?? Array.Empty<IPoolCallbacks?>();
            }
        }

        private void CheckCacheCallbacks()
        {
            if (_callbacks != null || _callbackComponents == null)
            {
                return;
            }
            var callbacks = new IPoolCallbacks?[_callbackComponents.Length];
            for (int i = 0; i < _callbackComponents.Length; i++)
            {
                Component c = _callbackComponents[i];
                if (c is IPoolCallbacks callback)
                {
                    callbacks[i] = callback;
                }
                else
                {
                    Log.Error(LOG_TAG + "InstanceData.CheckCacheCallbacks: Component[" + i + "]: '" + c + "' does not inherit IPoolComponents interface");
                }
            }
            _callbacks = callbacks;
        }
    }
}
