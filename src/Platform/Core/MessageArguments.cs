namespace Platform;

/// <summary>One-element argument arrays for messages sent by name, kept for reuse: a trigger zone relays a message
/// every fixed step while something stands in it. A receiver may send messages of its own, so each send holds its
/// own array until the call returns.</summary>
internal static class MessageArguments
{
    // Per thread: messages belong on the main thread, but a stray one from elsewhere must not share arrays with it.
    [ThreadStatic] private static Stack<object?[]>? s_free;

    public static object?[] Rent(object? argument)
    {
        s_free ??= new Stack<object?[]>();
        var args = s_free.Count > 0 ? s_free.Pop() : new object?[1];
        args[0] = argument;
        return args;
    }

    public static void Return(object?[] args)
    {
        // Cleared so a kept array holds no receiver's argument alive.
        args[0] = null;
        (s_free ??= new Stack<object?[]>()).Push(args);
    }
}
