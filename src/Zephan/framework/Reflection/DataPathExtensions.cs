namespace TolvarEngine;

/// <summary>Follows data paths through object graphs by reflection. An index past either end of an array or
/// list answers absent (reads) or changes nothing (writes), like every other miss.</summary>
public static class DataPathExtensions
{
    public static string GetLastElement(this IDataPathReadOnly dataPath) => dataPath._pElements[dataPath._pElements.Count - 1];

    public static int? GetLastIndex(this IDataPathReadOnly dataPath) => dataPath._pIndices[dataPath._pIndices.Count - 1];

    /// <summary>The declared type reached by following the path from <paramref name="rootType"/>, or null.</summary>
    public static Type? GetType(this IDataPathReadOnly dataPath, Type rootType)
    {
        Type? current = rootType;
        for (int i = 0; i < dataPath._pElements.Count && current != null; i++)
        {
            if (dataPath._pIndices[i].HasValue)
            {
                current = Extensions.IsArrayOrList(current) ? Extensions.GetArrayOrListElementType(current) : null;
            }
            else
            {
                string name = dataPath._pElements[i];
                current = Extensions.HasFieldOrProperty(current, name) ? Extensions.GetFieldOrPropertyType(current, name) : null;
            }
        }
        return current;
    }

    /// <summary>The value reached by following the path from <paramref name="rootObject"/>, or null.</summary>
    public static object? GetValue(this IDataPathReadOnly dataPath, object? rootObject)
    {
        object? current = rootObject;
        for (int i = 0; i < dataPath._pElements.Count && current != null; i++)
        {
            current = Step(current, dataPath._pElements[i], dataPath._pIndices[i], out _);
        }
        return current;
    }

    /// <summary>Assigns <paramref name="newValue"/> at the end of the path; nothing when the path cannot be
    /// followed.</summary>
    public static void SetValue(this IDataPathReadOnly dataPath, object? rootObject, object? newValue)
    {
        int last = dataPath._pElements.Count - 1;
        ArgumentOutOfRangeException.ThrowIfNegative(last, nameof(dataPath));
        object? parent = rootObject;
        for (int i = 0; i < last; i++)
        {
            if (parent == null)
            {
                return;
            }
            parent = Step(parent, dataPath._pElements[i], dataPath._pIndices[i], out bool found);
            if (!found)
            {
                return;
            }
        }
        if (parent == null)
        {
            return;
        }
        int? index = dataPath._pIndices[last];
        if (index.HasValue)
        {
            if (Extensions.IsArrayOrList(parent) && InRange(parent, index.Value))
            {
                Extensions.SetArrayOrListElement(parent, index.Value, newValue);
            }
        }
        else
        {
            string name = dataPath._pElements[last];
            if (Extensions.HasFieldOrProperty(parent, name))
            {
                Extensions.SetFieldOrProperty(parent, name, newValue, false);
            }
        }
    }

    private static object? Step(object current, string name, int? index, out bool found)
    {
        found = false;
        if (index.HasValue)
        {
            if (!Extensions.IsArrayOrList(current) || !InRange(current, index.Value))
            {
                return null;
            }
            found = true;
            return Extensions.GetArrayOrListElement(current, index.Value);
        }
        if (!Extensions.HasFieldOrProperty(current, name))
        {
            return null;
        }
        found = true;
        return Extensions.GetFieldOrProperty(current, name);
    }

    private static bool InRange(object arrayOrList, int index) =>
        index >= 0 && index < Extensions.GetArrayOrListSize(arrayOrList);
}
