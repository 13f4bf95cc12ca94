/*
 * Holds a tree whose nodes are of the deriving type itself, so a child read from an array or
 * object is again a full AnyValueT. The static makers choose the type and create the storage that
 * fits it, while a plain constructor call leaves a NULL value. Reading goes two ways: the TryGet
 * methods for text, fields and elements return false on the wrong type, while the list and
 * dictionary members go through Elements and Fields, which throw. Children are held by reference,
 * so a node put into two parents is shared by both.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace TolvarEngine;

/// <summary>A dynamic tree value: empty, a text, an array of values or an object of named values. It is usable as a
/// list (array values) and as a dictionary (object values); the type is fixed by the maker that built it.</summary>
public class AnyValueBase<AnyValueT> : IList<AnyValueT>, IDictionary<string, AnyValueT>
    where AnyValueT : AnyValueBase<AnyValueT>, new()
{
    public const string LOG_TAG = "[AnyValue] ";

    /// <summary>
    /// Written only by the constructor and the makers. The list exists only for ARRAY and the
    /// dictionary only for OBJECT, which Elements and Fields rely on.
    /// </summary>
    private EAnyValueType _type;
    private string? _simpleValue;
    private List<AnyValueT>? _arrayElements;
    private Dictionary<string, AnyValueT>? _objectFields;

    protected AnyValueBase()
    {
        _type = EAnyValueType.NULL;
    }

    public static AnyValueT NewSimple(string simpleValue)
    {
        // The variable has the base type because private fields cannot be reached through the type
        // parameter AnyValueT. The cast back succeeds, since the object was created as an
        // AnyValueT.
        AnyValueBase<AnyValueT> v = new AnyValueT();
        v._type = EAnyValueType.SIMPLE;
        v._simpleValue = simpleValue;
        return (AnyValueT)v;
    }

    public static AnyValueT NewArray()
    {
        AnyValueBase<AnyValueT> v = new AnyValueT();
        v._type = EAnyValueType.ARRAY;
        v._arrayElements = new List<AnyValueT>();
        return (AnyValueT)v;
    }

    public static AnyValueT NewObject()
    {
        AnyValueBase<AnyValueT> v = new AnyValueT();
        v._type = EAnyValueType.OBJECT;
        v._objectFields = new Dictionary<string, AnyValueT>();
        return (AnyValueT)v;
    }

    public EAnyValueType _pType => _type;

    /// <summary>Setting it does not change the type.</summary>
    public string? _pSimpleValue
    {
        get => _simpleValue;
        // On an array value the text is stored, yet TryGetSimpleValue still returns false.
        set => _simpleValue = value;
    }

    /// <summary>
    /// True speaks for the type only; the text itself can be null, since the setter accepts null.
    /// </summary>
    public bool TryGetSimpleValue(out string? value)
    {
        if (_type == EAnyValueType.SIMPLE)
        {
            value = _simpleValue;
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>
    /// False covers both a missing key and a value that is not an object; check the type where the
    /// difference matters.
    /// </summary>
    public bool TryGetObjectField(string fieldKey, [MaybeNullWhen(false)] out AnyValueT fieldValueOut)
    {
        if (_type == EAnyValueType.OBJECT && _objectFields != null)
        {
            return _objectFields.TryGetValue(fieldKey, out fieldValueOut);
        }
        fieldValueOut = null;
        return false;
    }

    public bool TryGetArrayLength(out int length)
    {
        if (_type == EAnyValueType.ARRAY && _arrayElements != null)
        {
            length = _arrayElements.Count;
            return true;
        }
        length = 0;
        return false;
    }

    public bool TryGetArrayElement(int index, [MaybeNullWhen(false)] out AnyValueT arrayElemOut)
    {
        // The bounds are tested here, so -1 or an index equal to the length returns false, where
        // the int indexer would throw.
        if (_type == EAnyValueType.ARRAY && _arrayElements != null && index >= 0 && index < _arrayElements.Count)
        {
            arrayElemOut = _arrayElements[index];
            return true;
        }
        arrayElemOut = null;
        return false;
    }

    // ---- shared collection members ----

    /// <summary>Fields of an object, elements of an array; a NULL or SIMPLE value has no count.</summary>
    public int Count => _type switch
    {
        EAnyValueType.OBJECT => Fields.Count,
        EAnyValueType.ARRAY => Elements.Count,
        _ => throw new NotImplementedException(LOG_TAG + "Count of a " + _type + " value"),
    };

    public bool IsReadOnly => false;

    /// <summary>Empties the array elements.</summary>
    public void Clear() => Elements.Clear();

    /// <summary>
    /// An object yields its key and value pairs here, an array its elements.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => _type switch
    {
        EAnyValueType.OBJECT => Fields.GetEnumerator(),
        EAnyValueType.ARRAY => Elements.GetEnumerator(),
        _ => throw new NotImplementedException(LOG_TAG + "Enumeration of a " + _type + " value"),
    };

    // ---- list members (array values) ----

    public AnyValueT this[int index]
    {
        get => Elements[index];
        set => Elements[index] = value;
    }

    /// <summary>
    /// Elements are compared by their default equality. AnyValue does not override it, so two
    /// values built separately from the same text do not match.
    /// </summary>
    public int IndexOf(AnyValueT item) => Elements.IndexOf(item);

    /// <summary>
    /// An index equal to the count appends; a larger one throws.
    /// </summary>
    public void Insert(int index, AnyValueT item) => Elements.Insert(index, item);

    public void RemoveAt(int index) => Elements.RemoveAt(index);

    public void Add(AnyValueT item) => Elements.Add(item);

    public bool Contains(AnyValueT item) => Elements.Contains(item);

    public void CopyTo(AnyValueT[] array, int arrayIndex) => Elements.CopyTo(array, arrayIndex);

    public bool Remove(AnyValueT item) => Elements.Remove(item);

    /// <summary>
    /// A foreach over the class binds to this method, so it suits array values and throws on an
    /// object value. To walk the fields, go through IEnumerable of key and value pairs.
    /// </summary>
    public IEnumerator<AnyValueT> GetEnumerator() => Elements.GetEnumerator();

    // ---- dictionary members (object values) ----

    public ICollection<string> Keys => Fields.Keys;

    public ICollection<AnyValueT> Values => Fields.Values;

    /// <summary>
    /// Reading a missing key throws. Writing adds the key or replaces its value, whereas Add throws
    /// on a key already present.
    /// </summary>
    public AnyValueT this[string key]
    {
        get => Fields[key];
        set => Fields[key] = value;
    }

    public void Add(string key, AnyValueT value) => Fields.Add(key, value);

    public bool ContainsKey(string key) => Fields.ContainsKey(key);

    public bool Remove(string key) => Fields.Remove(key);

    /// <summary>
    /// Unlike TryGetObjectField, this throws when the value is not an object; false means only that
    /// the key is missing.
    /// </summary>
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out AnyValueT value) => Fields.TryGetValue(key, out value);

    /// <summary>
    /// The cast is needed because Dictionary implements the members that take a pair explicitly.
    /// </summary>
    public void Add(KeyValuePair<string, AnyValueT> item) => ((ICollection<KeyValuePair<string, AnyValueT>>)Fields).Add(item);

    public bool Contains(KeyValuePair<string, AnyValueT> item) => ((ICollection<KeyValuePair<string, AnyValueT>>)Fields).Contains(item);

    public void CopyTo(KeyValuePair<string, AnyValueT>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, AnyValueT>>)Fields).CopyTo(array, arrayIndex);

    /// <summary>
    /// Removes the entry only when both the key and the value match, unlike the removal by key
    /// alone.
    /// </summary>
    public bool Remove(KeyValuePair<string, AnyValueT> item) => ((ICollection<KeyValuePair<string, AnyValueT>>)Fields).Remove(item);

    IEnumerator<KeyValuePair<string, AnyValueT>> IEnumerable<KeyValuePair<string, AnyValueT>>.GetEnumerator() => Fields.GetEnumerator();

    // The list members are meant for array values and the dictionary members for object values; on any other
    // value they fail plainly rather than with a null reference.
    private List<AnyValueT> Elements =>
        _arrayElements ?? throw new InvalidOperationException(LOG_TAG + "Not an array value: " + _type);

    private Dictionary<string, AnyValueT> Fields =>
        _objectFields ?? throw new InvalidOperationException(LOG_TAG + "Not an object value: " + _type);
}
