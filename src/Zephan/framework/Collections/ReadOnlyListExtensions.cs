namespace TolvarEngine;

/// <summary>The search and walk helpers for read-only indexed lists.</summary>
public static class ReadOnlyListExtensions
{
    /// <summary>A new list of the matching elements (all of them without a predicate).</summary>
    public static List<T> FindAll<T>(this IReadOnlyList<T> thisList, Predicate<T>? elementMatch) =>
        CollectionExtensions.FindAllOf(thisList, elementMatch);

    /// <summary>Calls <paramref name="elementAction"/> from index 0 up, reading the count again before every step.</summary>
    public static void ForEach<T>(this IReadOnlyList<T> thisList, Action<T>? elementAction) =>
        CollectionExtensions.ForEachOf(thisList, elementAction);
}
