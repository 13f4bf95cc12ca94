using Platform;

/// <summary>A weak reference that answers none once its object is gone (collected, or destroyed for an engine object).</summary>
public class NullableWeakRef<T> where T : class
{
    private const string LOG_TAG = "[NullableWeakRef] ";

    private WeakReference<T?>? _ref;

    public T? _pTarget
    {
        get
        {
            if (_ref == null || !_ref.TryGetTarget(out var target) || target == null)
            {
                return null;
            }
            return target is EngineObject e && !e ? null : target;
        }
        set
        {
            if (_ref == null)
            {
                _ref = new WeakReference<T?>(value);
            }
            else
            {
                _ref.SetTarget(value);
            }
        }
    }
}
