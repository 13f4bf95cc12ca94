namespace Platform;

/// <summary>A Java object reached through the Android bridge stand-in (see <see cref="AndroidStandIn"/>). Methods are
/// called by name with arguments of the exact Java types (long as <c>long</c>, long[] as <c>long[]</c>); a method
/// that does not exist for those arguments throws <see cref="JavaException"/>, as the bridge does.</summary>
public class JavaObject : IDisposable
{
    internal JavaObject(string javaClass)
    {
        JavaClassName = javaClass;
    }

    public string JavaClassName { get; }

    /// <summary>Calls a method whose result is not needed.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args ?? Array.Empty<object?>());

    public T Call<T>(string method, params object?[] args) => Result<T>(method, Invoke(method, args ?? Array.Empty<object?>()));

    public void Dispose() => GC.SuppressFinalize(this);

    internal virtual object? Invoke(string method, object?[] args) => throw NoSuchMethod(method, args);

    internal JavaException NoSuchMethod(string method, object?[] args) =>
        new($"java.lang.NoSuchMethodError: {JavaClassName}.{method}({string.Join(",", args.Select(a => a?.GetType().Name ?? "null"))})");

    internal static T Result<T>(string method, object? value)
    {
        if (value is T t)
        {
            return t;
        }
        if (value == null && default(T) == null)
        {
            return default!;
        }
        throw new JavaException($"java.lang.ClassCastException: {method} returned {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    internal static bool Args<T1>(object?[] args, out T1 a)
    {
        a = default!;
        if (args.Length == 1 && args[0] is T1 x)
        {
            a = x;
            return true;
        }
        return false;
    }

    internal static bool Args<T1, T2>(object?[] args, out T1 a, out T2 b)
    {
        a = default!;
        b = default!;
        if (args.Length == 2 && args[0] is T1 x && args[1] is T2 y)
        {
            a = x;
            b = y;
            return true;
        }
        return false;
    }

    internal static bool Args<T1, T2, T3>(object?[] args, out T1 a, out T2 b, out T3 c)
    {
        a = default!;
        b = default!;
        c = default!;
        if (args.Length == 3 && args[0] is T1 x && args[1] is T2 y && args[2] is T3 z)
        {
            a = x;
            b = y;
            c = z;
            return true;
        }
        return false;
    }
}
