/*
 * Compares a value's type with one kind per method; a NULL type answers false to each.
 */
namespace TolvarEngine;

public static class AnyValueExtensions
{
    public static bool IsSimple(this EAnyValueType type) => type == EAnyValueType.SIMPLE;

    public static bool IsArray(this EAnyValueType type) => type == EAnyValueType.ARRAY;

    public static bool IsObject(this EAnyValueType type) => type == EAnyValueType.OBJECT;
}
