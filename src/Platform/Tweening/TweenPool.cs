namespace Platform;

/// <summary>Spare tweens of one kind, reused so that making a tween in steady play allocates nothing.</summary>
internal static class TweenPool<T> where T : Tween, new()
{
    private static readonly Stack<T> s_free = new();

    public static int FreeCount => s_free.Count;

    public static T Get() => s_free.Count > 0 ? s_free.Pop() : new T();

    public static void Return(T tween) => s_free.Push(tween);
}
