namespace TolvarEngine;

/// <summary>Hand-written event accessors that add and remove subscriptions with compare-and-exchange loops, as
/// generated ones do, so a subscription made from another thread is never lost.</summary>
internal static class AtomicHandlers
{
    public static void Add<T>(ref T? field, T? value) where T : Delegate
    {
        T? current = field;
        while (true)
        {
            T? seen = Interlocked.CompareExchange(ref field, (T?)Delegate.Combine(current, value), current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }
            current = seen;
        }
    }

    public static void Remove<T>(ref T? field, T? value) where T : Delegate
    {
        T? current = field;
        while (true)
        {
            T? seen = Interlocked.CompareExchange(ref field, (T?)Delegate.Remove(current, value), current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }
            current = seen;
        }
    }
}
