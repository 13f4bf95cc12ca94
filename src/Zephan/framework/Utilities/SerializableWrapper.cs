using Platform;

namespace TolvarEngine;

/// <summary>A data asset holding one serialisable record.</summary>
public abstract class SerializableWrapper<T> : DataAsset
{
    [SerializeField]
    protected T _data = default!;

    public T _pData => _data;
}
