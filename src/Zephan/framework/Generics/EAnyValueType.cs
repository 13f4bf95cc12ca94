/*
 * Names the storage that an AnyValueBase maker filled, with NULL for none.
 */
namespace TolvarEngine;

public enum EAnyValueType
{
    NULL = 0,
    SIMPLE = 1,
    ARRAY = 2,
    OBJECT = 3,
}
