using System.Collections;
using Platform;

/// <summary>Small helpers over lists and arrays. Where a list class has an instance method of the same name
/// (List.ForEach, List.FindAll, List.IndexOf, List.Contains), C# calls the instance method.</summary>
public static class CollectionExtensions
{
    // ---- element access and search ----

    public static T First<T>(this IList<T> targ) => targ.Count == 0 ? default! : targ[0];

    public static T Last<T>(this IList<T> targ) => targ.Count == 0 ? default! : targ[targ.Count - 1];

    /// <summary>Index of the first element equal to <paramref name="item"/> by the element type's own equality, or -1.</summary>
    public static int IndexOf<T>(this IReadOnlyList<T> targ, T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < targ.Count; i++)
        {
            if (comparer.Equals(targ[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    public static bool Contains<T>(this IReadOnlyList<T> targ, T item) => targ.IndexOf(item) != -1;

    /// <summary>A new list of the matching elements (all of them without a predicate).</summary>
    public static List<T> FindAll<T>(this IList<T> thisList, Predicate<T>? elementMatch) => FindAllOfList(thisList, elementMatch);

    public static List<T> FindAll<T>(this T[] thisList, Predicate<T>? elementMatch) => FindAllOfList(thisList, elementMatch);

    /// <summary>Calls <paramref name="elementAction"/> from index 0 up, reading the count again before every step.</summary>
    public static void ForEach<T>(this IList<T> thisList, Action<T>? elementAction) => ForEachOfList(thisList, elementAction);

    public static void ForEach<T>(this T[] thisList, Action<T>? elementAction) => ForEachOfList(thisList, elementAction);

    internal static List<T> FindAllOf<T>(IReadOnlyList<T> list, Predicate<T>? elementMatch)
    {
        var result = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            if (elementMatch == null || elementMatch(list[i]))
            {
                result.Add(list[i]);
            }
        }
        return result;
    }

    private static List<T> FindAllOfList<T>(IList<T> list, Predicate<T>? elementMatch)
    {
        var result = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            if (elementMatch == null || elementMatch(list[i]))
            {
                result.Add(list[i]);
            }
        }
        return result;
    }

    internal static void ForEachOf<T>(IReadOnlyList<T> list, Action<T>? elementAction)
    {
        if (elementAction == null)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            elementAction(list[i]);
        }
    }

    private static void ForEachOfList<T>(IList<T> list, Action<T>? elementAction)
    {
        if (elementAction == null)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            elementAction(list[i]);
        }
    }

    // ---- random picks (engine random, index in 0 up to but not including the count) ----

    public static T GetRandom<T>(this IReadOnlyList<T> list) => list.Count == 0 ? default! : list[EngineRandom.Range(0, list.Count)];

    public static T GetRandom<T>(this IList<T> list, bool doRemove)
    {
        if (list.Count == 0)
        {
            return default!;
        }
        int index = EngineRandom.Range(0, list.Count);
        T item = list[index];
        if (doRemove)
        {
            list.RemoveAt(index);
        }
        return item;
    }

    public static T GetRandom<T>(this IReadOnlyList<T> targ, Predicate<T> predicate) => FindAllOf(targ, predicate).GetRandom();

    /// <summary>A random element other than the first copy of <paramref name="excluding"/>; every other position is equally likely.</summary>
    public static T GetRandom<T>(this IReadOnlyList<T> list, T excluding)
    {
        int index = list.IndexOf(excluding);
        if (index == -1)
        {
            return list.GetRandom();
        }
        if (list.Count == 1)
        {
            return default!;
        }
        int r = EngineRandom.Range(0, list.Count - 1);
        return list[(index + r + 1) % list.Count];
    }

    // ---- copying and building ----

    /// <summary>Makes <paramref name="toList"/> an element-wise copy of <paramref name="thisList"/>, reusing its places.</summary>
    public static void CloneTo<T>(this IList<T> thisList, IList<T>? toList)
    {
        if (toList == null)
        {
            return;
        }
        int shared = Math.Min(thisList.Count, toList.Count);
        for (int i = 0; i < shared; i++)
        {
            toList[i] = thisList[i];
        }
        for (int i = shared; i < thisList.Count; i++)
        {
            toList.Add(thisList[i]);
        }
        while (toList.Count > thisList.Count)
        {
            toList.RemoveAt(toList.Count - 1);
        }
    }

    /// <summary>The untyped form of <see cref="CloneTo{T}"/>. Not an extension: a typed list is also an untyped one,
    /// and the two forms would be ambiguous.</summary>
    public static void CloneTo(IList thisList, IList? toList)
    {
        if (toList == null)
        {
            return;
        }
        int shared = Math.Min(thisList.Count, toList.Count);
        for (int i = 0; i < shared; i++)
        {
            toList[i] = thisList[i];
        }
        for (int i = shared; i < thisList.Count; i++)
        {
            toList.Add(thisList[i]);
        }
        while (toList.Count > thisList.Count)
        {
            toList.RemoveAt(toList.Count - 1);
        }
    }

    /// <summary>Removes the first occurrence of each of <paramref name="items"/>, in order.</summary>
    public static void Remove<T>(this IList<T> targ, IList<T> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            targ.Remove(items[i]);
        }
    }

    public static void SafeClear<T>(this IList<T>? list)
    {
        if (list != null && list.Count > 0)
        {
            list.Clear();
        }
    }

    /// <summary>A new array: <paramref name="targ"/>'s elements, then <paramref name="item"/>.</summary>
    public static T[] Push<T>(this T[] targ, T item)
    {
        var result = new T[targ.Length + 1];
        targ.CopyTo(result, 0);
        result[targ.Length] = item;
        return result;
    }

    /// <summary>A new array of <paramref name="targ"/>'s elements followed by <paramref name="others"/>'.</summary>
    public static T[] Add<T>(this IList<T> targ, T[] others)
    {
        var result = new T[targ.Count + others.Length];
        targ.CopyTo(result, 0);
        others.CopyTo(result, targ.Count);
        return result;
    }

    /// <summary>A new array of <paramref name="targ"/>'s elements followed by <paramref name="other"/>'s.</summary>
    public static T[] Concat<T>(this IList<T> targ, IList<T> other)
    {
        var result = new T[targ.Count + other.Count];
        targ.CopyTo(result, 0);
        other.CopyTo(result, targ.Count);
        return result;
    }

    /// <summary>Resizes <paramref name="array"/> keeping its first elements; new places hold the zero value
    /// (<paramref name="value"/> is not used).</summary>
    public static void SetLength<T>(ref T[]? array, int length, T value = default!, bool instantiateIfNull = true)
    {
        if (array == null)
        {
            if (instantiateIfNull)
            {
                array = new T[length];
            }
            else
            {
                Log.Error("array is null");
            }
            return;
        }
        if (array.Length == length)
        {
            return;
        }
        var resized = new T[length];
        Array.Copy(array, resized, Math.Min(array.Length, length));
        array = resized;
    }

    // ---- count setting (untyped lists; each callback gets an index) ----

    public static void SetCountAtLeast(this IList? list, int countAtLeast, object? value = null, Action<int>? onPreAdd = null, Action<int>? onAdded = null)
    {
        if (list == null)
        {
            throw new ArgumentNullException(nameof(list), "list is null");
        }
        while (list.Count < countAtLeast)
        {
            onPreAdd?.Invoke(list.Count);
            int index = list.Add(value);
            onAdded?.Invoke(index);
        }
    }

    public static void SetCountAtMost(this IList? list, int countAtMost, Action<int>? onPreRemove = null, Action<int>? onRemoved = null)
    {
        if (list == null)
        {
            throw new ArgumentNullException(nameof(list), "list is null");
        }
        if (countAtMost < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(countAtMost), countAtMost, "expected non-negative value");
        }
        while (list.Count > countAtMost)
        {
            int last = list.Count - 1;
            onPreRemove?.Invoke(last);
            list.RemoveAt(last);
            onRemoved?.Invoke(last);
        }
    }

    public static void SetCount(this IList? list, int count, object? defaultValue = null, Action<int>? onPreAdd = null, Action<int>? onAdded = null,
        Action<int>? onPreRemove = null, Action<int>? onRemoved = null)
    {
        if (list == null)
        {
            throw new ArgumentNullException(nameof(list), "list is null");
        }
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "expected non-negative value");
        }
        list.SetCountAtLeast(count, defaultValue, onPreAdd, onAdded);
        list.SetCountAtMost(count, onPreRemove, onRemoved);
    }
}
