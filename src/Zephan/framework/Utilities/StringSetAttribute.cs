/*
 * Resolves the named method once, when the attribute is constructed, and calls it on each read of
 * _pStringSet, so the values offered can change between reads.
 */
using System.Reflection;
using Platform;

namespace TolvarEngine;

/// <summary>Marks a text setting whose allowed values come from a public static method returning a string array.</summary>
public class StringSetAttribute : PropertyAttribute
{
    private const string LOG_TAG = "[StringSetAttribute] ";

    private readonly MethodInfo? _getStringSetMethodInfo;

    public StringSetAttribute(Type getStringSetMethodClass, string getStringSetMethodName)
    {
        // Asking for no parameters picks the right overload. Instance methods are found too but
        // fail the IsStatic test below, and a static method inherited from a base class is not
        // found.
        _getStringSetMethodInfo = getStringSetMethodClass.GetMethod(getStringSetMethodName,
            BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance, Type.EmptyTypes);
        var m = _getStringSetMethodInfo;
        bool valid = m != null && m.IsStatic && m.GetParameters().Length == 0 && m.ReturnType == typeof(string[]);
        if (!valid)
        {
            throw new ArgumentException(LOG_TAG + "Invalid getStringSetMethod '" + getStringSetMethodName + "' in type '" +
                getStringSetMethodClass.FullName + "'");
        }
    }

    public string[]? _pStringSet => _getStringSetMethodInfo == null ? null : _getStringSetMethodInfo.Invoke(null, null) as string[];
}
