/*
 * Wraps a reference that the first setter wins and only its holder can clear. The property and
 * instance methods pass the field by ref to the static pair, which also work on a field kept
 * elsewhere and report by bool whether anything changed.
 */
namespace TolvarEngine;

/// <summary>Guards one instance reference: set only while empty, cleared only with the instance it holds.</summary>
public struct Singleton<T> where T : class
{
    private T? _instance;

    public T? _pInstance
    {
        get => _instance;
        set
        {
            if (value != null)
            {
                Set(value);
            }
            else
            {
                // Passes the held instance as its own proof, so assigning null empties the slot
                // whoever holds it.
                Unset(_instance);
            }
        }
    }

    public readonly bool _pExists => _instance != null;

    public bool Set(T? inst) => Set(ref _instance, inst);

    public bool Unset(T? inst) => Unset(ref _instance, inst);

    public static bool Set(ref T? instanceRef, T? inst)
    {
        if ((object?)inst == null || (object?)instanceRef != null)
        {
            return false;
        }
        instanceRef = inst;
        return true;
    }

    public static bool Unset(ref T? instanceRef, T? inst)
    {
        if ((object?)inst == null || !ReferenceEquals(inst, instanceRef))
        {
            return false;
        }
        instanceRef = null;
        return true;
    }
}
