namespace TolvarEngine;

/// <summary>The values of an enumeration, and tests and conversions from any value's text form.</summary>
public class EnumUtils
{
    /// <summary>Each declared value once, in the platform's (unsigned) order, without the ignored ones.</summary>
    public static T[] CreateValueArray<T>(T[]? ignoreValues = null) where T : struct, Enum
    {
        var result = new List<T>();
        foreach (var value in Enum.GetValues<T>())
        {
            if (result.Contains(value) || (ignoreValues != null && Array.IndexOf(ignoreValues, value) >= 0))
            {
                continue;
            }
            result.Add(value);
        }
        return result.ToArray();
    }

    /// <summary>True when the text form of <paramref name="input"/> names a declared value (numbers do not count).</summary>
    public static bool EnumHasValue<T>(object? input) where T : struct, Enum
    {
        string? text = input?.ToString();
        return text != null && Array.IndexOf(Enum.GetNames<T>(), text) >= 0;
    }

    /// <summary>Parses the text form of <paramref name="input"/> as a name or a number; unchanged on failure.</summary>
    public static bool ToEnum<T>(object input, ref T enumerator) where T : struct, Enum
    {
        if (Enum.TryParse<T>(input.ToString(), false, out var value))
        {
            enumerator = value;
            return true;
        }
        return false;
    }
}
