/*
 * Reads, searches, edits and writes JsonData trees through extension methods. Reads build on
 * TryGet: the child readers look a member up, then pass it to the value reader of the wanted type,
 * whose flags say which other JSON types may be converted. Merging builds on DeepCopyJson, so
 * merged trees share no nodes with their source, while AddChildren does share them. Text is
 * written through one static writer, which BeginJson opens and EndJson closes; only one such run
 * can be open at a time, and SafeToJson uses the same writer for its own run.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Platform;
using Platform.Json;
using TolvarEngine;

/// <summary>JSON-tree helpers. The readers never throw on data of an unexpected shape and never change the node
/// they read: outside data (server replies) goes through them. Numbers in text are read culture-free.</summary>
public static partial class Extensions
{
    public const string LOG_TAG = "[JsonExtensions] ";

    /// <summary>
    /// The two writer fields are set together by BeginJson and cleared together by EndJson; a
    /// non-null string writer is what BeginJson takes as a run still open.
    /// </summary>
    private static JsonWriter? _jsonWriter;
    private static StringWriter? _jsonStringWriter;
    /// <summary>
    /// Remembers whether BeginJson wrote the opening brace, so that EndJson writes a closing one
    /// only to match it.
    /// </summary>
    private static bool _jsonIsBeginObject;

    /// <summary>
    /// Accepts a sign, a decimal point, an exponent and group commas, so under the invariant
    /// culture "1,234.5" reads as 1234.5.
    /// </summary>
    private const NumberStyles FLOAT_STYLE = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// Runs once, before the first method call or field access on the class, so the reset handler
    /// is subscribed a single time.
    /// </summary>
    static Extensions()
    {
        // A caller that threw between BeginJson and EndJson must not hold the shared writer past its run.
        Engine.Resetting += () =>
        {
            _jsonWriter = null;
            _jsonStringWriter = null;
        };
    }

    // ---- lookup and parsing ----

    /// <summary>Member <paramref name="key"/> of an object; null when <paramref name="data"/> is absent, is not
    /// an object, lacks the member or the member holds JSON null.</summary>
    public static JsonData? TryGet(this JsonData? data, string key)
    {
        if (data == null || !data.IsObject)
        {
            return null;
        }
        data.TryGetMember(key, out JsonData? value);
        return value;
    }

    /// <summary>
    /// The type must match exactly and nothing is converted: a member of type Int asked for as
    /// Double gives null, just like a missing one.
    /// </summary>
    public static JsonData? TryGet(this JsonData? data, string key, JsonType type)
    {
        JsonData? value = TryGet(data, key);
        return value != null && value.Type == type ? value : null;
    }

    /// <summary>Walks a data path: index elements through arrays, name elements through objects.</summary>
    public static JsonData? TryGet(this JsonData? data, IDataPathReadOnly path)
    {
        JsonData? current = data;
        // _pElements and _pIndices run in parallel: a step with an index goes into an array, one
        // without goes by name into an object. A missing child ends the loop and gives null
        // without a message, while a node of the wrong kind is also logged as an error.
        for (int i = 0; i < path._pElements.Count && current != null; i++)
        {
            int? index = path._pIndices[i];
            if (index.HasValue)
            {
                if (!current.IsArray)
                {
                    Log.Error(LOG_TAG + "TryGet: Current data is not array: " + current.Type);
                    return null;
                }
                // An index past either end is a miss like any other.
                current = index.Value >= 0 && index.Value < current.Count ? current[index.Value] : null;
            }
            else
            {
                if (!current.IsObject)
                {
                    Log.Error(LOG_TAG + "TryGet: Current data is not object: " + current.Type);
                    return null;
                }
                current = TryGet(current, path._pElements[i]);
            }
        }
        return current;
    }

    /// <summary>
    /// The type is checked on the last node only; the nodes on the way are held to array or object
    /// by the path walk itself.
    /// </summary>
    public static JsonData? TryGet(this JsonData? data, IDataPathReadOnly path, JsonType type)
    {
        JsonData? value = TryGet(data, path);
        return value != null && value.Type == type ? value : null;
    }

    /// <summary>Walks member keys separated by "/" or "."; empty pieces are looked up as empty keys.</summary>
    public static JsonData? JsonAtPath(this JsonData? root, string path) =>
        JsonAtPath(root, path.Replace('.', '/').Split('/'), 0);

    /// <summary>
    /// A startIndex at or past the end of nodes returns root itself. Each node is a member key,
    /// never an array position, so "list/0" gives null when list is an array.
    /// </summary>
    public static JsonData? JsonAtPath(this JsonData? root, string[] nodes, int startIndex)
    {
        JsonData? current = root;
        for (int i = startIndex; i < nodes.Length; i++)
        {
            current = TryGet(current, nodes[i]);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>The tree of <paramref name="json"/>; null for absent or empty text. Malformed text throws the
    /// library's <see cref="System.Text.Json.JsonException"/>.</summary>
    public static JsonData? LoadJson(this string? json) => string.IsNullOrEmpty(json) ? null : JsonMapper.ToObject(json);

    // ---- member reads with a default, no conversion ----

    public static string TryGetString(this JsonData? data, string key, string defaultValue = "")
    {
        // A number or boolean member gives the default, not its text; TryGetStringChildValue with
        // allowNonString converts instead.
        JsonData? v = TryGet(data, key);
        return v != null && v.IsString ? v.GetString() : defaultValue;
    }

    public static int TryGetInt(this JsonData? data, string key, int defaultValue = 0)
    {
        // Only a node of type Int counts. A Long or a Double gives the default even when its value
        // would fit an int; TryGetIntChildValue accepts those.
        JsonData? v = TryGet(data, key);
        return v != null && v.IsInt ? v.GetInt() : defaultValue;
    }

    public static double TryGetDouble(this JsonData? data, string key, double defaultValue = 0.0)
    {
        // Only a node of type Double counts, so a member stored as the Int 5 gives the default and
        // not 5.0. TryGetDoubleChildValue widens integers.
        JsonData? v = TryGet(data, key);
        return v != null && v.IsDouble ? v.GetDouble() : defaultValue;
    }

    public static bool TryGetBool(this JsonData? data, string key, bool defaultValue = false)
    {
        // The text "true" and the number 1 both give the default here; TryGetBoolChildValue can
        // convert them when its flags allow it.
        JsonData? v = TryGet(data, key);
        return v != null && v.IsBoolean ? v.GetBoolean() : defaultValue;
    }

    // ---- value reads with explicit conversion rules ----

    public static bool TryGetStringValue(this JsonData? data, [NotNullWhen(true)] out string? result, bool allowNonString = false)
    {
        result = null;
        if (data == null)
        {
            return false;
        }
        if (data.IsString)
        {
            result = data.GetString();
            return true;
        }
        if (!allowNonString)
        {
            return false;
        }
        // Numbers, booleans, arrays and objects all reach this point, so the text is whatever
        // JsonData.ToString produces for them.
        result = data.ToString();
        return true;
    }

    /// <summary>
    /// Returns whether a value could be read; the value itself is in result, which is false on
    /// every failure. A caller must therefore test the return value to tell a stored false from
    /// unreadable data.
    /// </summary>
    public static bool TryGetBoolValue(this JsonData? data, out bool result, bool allowString = false, bool allowInt = false)
    {
        result = false;
        // Absent data makes the switched value null, which matches no case and falls to default,
        // so it fails without a separate check. The other value readers do the same.
        switch (data?.Type)
        {
            case JsonType.Boolean:
                result = data.GetBoolean();
                return true;
            case JsonType.Int:
            case JsonType.Long:
                if (!allowInt)
                {
                    return false;
                }
                // Any non-zero number is true, negative ones included.
                result = (data.IsInt ? data.GetInt() : data.GetLong()) != 0;
                return true;
            case JsonType.String:
                if (!allowString)
                {
                    return false;
                }
                string s = data.GetString();
                // bool.TryParse ignores case and surrounding white space, so "True" and " false "
                // are both read here.
                if (bool.TryParse(s, out result))
                {
                    return true;
                }
                // Digits inside a string need both flags. With both set, "2" gives true and "0"
                // gives false, each with a return value of true; with allowString alone they fail.
                if (allowInt)
                {
                    if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                    {
                        result = i != 0;
                        return true;
                    }
                    // Catches whole numbers too large for int, such as "2147483648".
                    if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
                    {
                        result = l != 0;
                        return true;
                    }
                }
                result = false;
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads an int from any JSON type the flags allow; Int and Long need no flag. Doubles are
    /// accepted by default, strings and booleans only on request, and a value outside the int range
    /// fails instead of wrapping.
    /// </summary>
    public static bool TryGetIntValue(this JsonData? data, out int result, bool allowDouble = true, bool allowString = false, bool allowBool = false)
    {
        result = 0;
        switch (data?.Type)
        {
            case JsonType.Int:
                result = data.GetInt();
                return true;
            case JsonType.Long:
                long l = data.GetLong();
                // The check must come before the cast, which would wrap: 2147483648 would turn
                // into -2147483648. Here it returns false and result stays 0.
                if (l < int.MinValue || l > int.MaxValue)
                {
                    return false;
                }
                result = (int)l;
                return true;
            case JsonType.Double:
                double d = data.GetDouble();
                // The range test is written as a negated "inside" test so that NaN, for which
                // every comparison is false, is refused along with values that are too large or
                // too small.
                if (!allowDouble || !(d >= int.MinValue && d <= int.MaxValue))
                {
                    return false;
                }
                // The cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2.
                result = (int)d;
                return true;
            case JsonType.Boolean:
                if (!allowBool)
                {
                    return false;
                }
                result = data.GetBoolean() ? 1 : 0;
                return true;
            case JsonType.String:
                // The integer style takes no decimal point, so "3.5" fails even when allowDouble
                // is set. A failed parse sets result to 0.
                return allowString && int.TryParse(data.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    /// <summary>
    /// These limits are exact as doubles, whereas long.MaxValue and ulong.MaxValue are not:
    /// converted to double, each rounds up to the power of two just above it.
    /// </summary>
    private const double TWO_POW_63 = 9223372036854775808.0;
    private const double TWO_POW_64 = 18446744073709551616.0;

    public static bool TryGetLongValue(this JsonData? data, out long result, bool allowDouble = true, bool allowString = false, bool allowBool = false)
    {
        result = 0;
        switch (data?.Type)
        {
            case JsonType.Int:
                result = data.GetInt();
                return true;
            case JsonType.Long:
                result = data.GetLong();
                return true;
            case JsonType.Double:
                double d = data.GetDouble();
                // NaN and both infinities fail here as well, because the condition for going on
                // must be true.
                if (!allowDouble || !(d >= -TWO_POW_63 && d <= TWO_POW_63))
                {
                    return false;
                }
                // A long.MaxValue that has passed through a double comes back as 2^63, one more
                // than a long can hold, so that single value is mapped to long.MaxValue. The next
                // lower double is 2^63 - 1024, which the cast handles exactly.
                result = d == TWO_POW_63 ? long.MaxValue : (long)d;
                return true;
            case JsonType.Boolean:
                if (!allowBool)
                {
                    return false;
                }
                result = data.GetBoolean() ? 1 : 0;
                return true;
            case JsonType.String:
                return allowString && long.TryParse(data.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    /// <summary>
    /// Works like TryGetLongValue over the range 0 to ulong.MaxValue, so negative numbers fail in
    /// whichever JSON type they arrive.
    /// </summary>
    public static bool TryGetULongValue(this JsonData? data, out ulong result, bool allowDouble = true, bool allowString = false, bool allowBool = false)
    {
        result = 0;
        switch (data?.Type)
        {
            case JsonType.Int:
            case JsonType.Long:
                long l = data.IsInt ? data.GetInt() : data.GetLong();
                // Without this check the cast would wrap, turning -1 into 18446744073709551615.
                if (l < 0)
                {
                    return false;
                }
                result = (ulong)l;
                return true;
            case JsonType.Double:
                double d = data.GetDouble();
                // The sign is tested before the fraction is dropped, so -0.5 fails although it
                // would truncate to 0. NaN fails too.
                if (!allowDouble || !(d >= 0 && d <= TWO_POW_64))
                {
                    return false;
                }
                // Same mapping as for long: 2^64 is what ulong.MaxValue becomes as a double, and
                // it lies one above the ulong range.
                result = d == TWO_POW_64 ? ulong.MaxValue : (ulong)d;
                return true;
            case JsonType.Boolean:
                if (!allowBool)
                {
                    return false;
                }
                result = data.GetBoolean() ? 1UL : 0UL;
                return true;
            case JsonType.String:
                // Text can carry the upper half of the range, for example "18446744073709551615",
                // which does not fit a JSON node of type Long.
                return allowString && ulong.TryParse(data.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    /// <summary>
    /// Integers and doubles are read without a flag and may lose precision; only text needs
    /// allowString. Booleans are never converted.
    /// </summary>
    public static bool TryGetFloatValue(this JsonData? data, out float result, bool allowString = false)
    {
        result = 0;
        switch (data?.Type)
        {
            case JsonType.Int:
                // A float holds whole numbers exactly only up to 2^24, so 16777217 becomes
                // 16777216.
                result = data.GetInt();
                return true;
            case JsonType.Long:
                result = data.GetLong();
                return true;
            case JsonType.Double:
                double d = data.GetDouble();
                // The bounds are the largest finite float on either side. A value such as 1e39 is
                // refused here, where the cast would make it infinity, and NaN and the infinities
                // are refused by the negated test.
                if (!(d >= -3.4028234663852886e38 && d <= 3.4028234663852886e38))
                {
                    return false;
                }
                result = (float)d;
                return true;
            case JsonType.String:
                return allowString && float.TryParse(data.GetString(), FLOAT_STYLE, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    public static bool TryGetDoubleValue(this JsonData? data, out double result, bool allowString = false)
    {
        result = 0;
        switch (data?.Type)
        {
            case JsonType.Int:
                result = data.GetInt();
                return true;
            case JsonType.Long:
                // Beyond 2^53 neighbouring longs can share one double: 9007199254740993 becomes
                // 9007199254740992. Use TryGetLongValue where large identifiers must stay exact.
                result = data.GetLong();
                return true;
            case JsonType.Double:
                result = data.GetDouble();
                return true;
            case JsonType.String:
                return allowString && double.TryParse(data.GetString(), FLOAT_STYLE, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    // ---- child reads ----

    private static JsonData? ChildOf(JsonData? parentData, string childKey) =>
        parentData != null && parentData.IsObject ? TryGet(parentData, childKey) : null;

    /// <summary>
    /// Returns false for a parent that is not an object, a missing member and a JSON null alike, so
    /// a caller cannot tell these apart from a member of another type.
    /// </summary>
    public static bool TryGetStringChildValue(this JsonData? parentData, string childKey, [NotNullWhen(true)] out string? result, bool allowNonString = false)
    {
        // The out value is set first because && skips the value reader when there is no child. The
        // other child readers begin the same way.
        result = null;
        JsonData? child = ChildOf(parentData, childKey);
        return child != null && TryGetStringValue(child, out result, allowNonString);
    }

    public static bool TryGetBoolChildValue(this JsonData? parentData, string childKey, out bool result, bool allowString = false, bool allowInt = false)
    {
        result = false;
        JsonData? child = ChildOf(parentData, childKey);
        // The flags go on unchanged, so a member "1" is read as true only when both allowString
        // and allowInt are set.
        return child != null && TryGetBoolValue(child, out result, allowString, allowInt);
    }

    public static bool TryGetIntChildValue(this JsonData? parentData, string childKey, out int result, bool allowDouble = true, bool allowString = false, bool allowBool = false)
    {
        result = 0;
        JsonData? child = ChildOf(parentData, childKey);
        // With the default flags a member 2.9 gives 2, while the text "2" fails until allowString
        // is set.
        return child != null && TryGetIntValue(child, out result, allowDouble, allowString, allowBool);
    }

    public static bool TryGetLongChildValue(this JsonData? parentData, string childKey, out long result, bool allowDouble = true, bool allowString = false, bool allowBool = false)
    {
        result = 0;
        JsonData? child = ChildOf(parentData, childKey);
        // Range failures come back from TryGetLongValue as false, with result 0.
        return child != null && TryGetLongValue(child, out result, allowDouble, allowString, allowBool);
    }

    public static bool TryGetULongChildValue(this JsonData? parentData, string childKey, out ulong result, bool allowDouble = true, bool allowString = false, bool allowBool = false)
    {
        result = 0;
        JsonData? child = ChildOf(parentData, childKey);
        // A negative member gives false here, not a wrapped value.
        return child != null && TryGetULongValue(child, out result, allowDouble, allowString, allowBool);
    }

    public static bool TryGetFloatChildValue(this JsonData? parentData, string childKey, out float result, bool allowString = false)
    {
        result = 0;
        JsonData? child = ChildOf(parentData, childKey);
        // There is no allowDouble flag, since a Double is an ordinary source for a float; only its
        // range can make it fail.
        return child != null && TryGetFloatValue(child, out result, allowString);
    }

    public static bool TryGetDoubleChildValue(this JsonData? parentData, string childKey, out double result, bool allowString = false)
    {
        result = 0;
        JsonData? child = ChildOf(parentData, childKey);
        // Int and Long members are widened, which is the difference from TryGetDouble and its
        // default value.
        return child != null && TryGetDoubleValue(child, out result, allowString);
    }

    // ---- array search ----

    public static JsonData? FindArrayElement(this JsonData? arrayData, Predicate<JsonData?>? matchElement)
    {
        if (arrayData == null || !arrayData.IsArray || matchElement == null)
        {
            return null;
        }
        for (int i = 0; i < arrayData.Count; i++)
        {
            JsonData? e = arrayData[i];
            // Null elements are handed to the predicate too, so it must cope with null. The first
            // match in array order wins and the rest are not looked at.
            if (matchElement(e))
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>
    /// Matches on one member of each element. The predicate receives the member's node, not the
    /// element, and is called only for elements that are objects and hold a non-null member under
    /// elementIdKey.
    /// </summary>
    public static JsonData? FindObjectArrayElement(this JsonData? arrayData, string elementIdKey, Predicate<JsonData>? matchElementId)
    {
        if (matchElementId == null)
        {
            return null;
        }
        return FindArrayElement(arrayData, e =>
        {
            JsonData? id = e != null && e.IsObject ? TryGet(e, elementIdKey) : null;
            return id != null && matchElementId(id);
        });
    }

    /// <summary>
    /// Only ids stored as JSON strings can match, because conversion is left off: a numeric id 7 is
    /// not found by "7". The comparison is case-sensitive.
    /// </summary>
    public static JsonData? FindObjectArrayElement(this JsonData? arrayData, string elementIdKey, string elementId) =>
        FindArrayElement(arrayData, e => e != null && e.IsObject && TryGetStringChildValue(e, elementIdKey, out string? id) && string.Equals(id, elementId, StringComparison.Ordinal));

    /// <summary>
    /// The id may be stored as the number 7, the number 7.0 or the text "7"; the flags passed on
    /// allow doubles and strings but not booleans.
    /// </summary>
    public static JsonData? FindObjectArrayElement(this JsonData? arrayData, string elementIdKey, int elementId) =>
        FindArrayElement(arrayData, e => e != null && e.IsObject && TryGetIntChildValue(e, elementIdKey, out int id, true, true, false) && id == elementId);

    // ---- tree editing ----

    /// <summary>Sets every member of <paramref name="root"/> on <paramref name="data"/>; the child nodes are shared.</summary>
    public static void AddChildren(this JsonData data, JsonData root)
    {
        // The snapshot keeps the loop valid while members are being set, even when data and root
        // are the same node.
        foreach (var m in root.Members.ToArray())
        {
            // An existing member with the same key is replaced. Since the node is shared, a later
            // change to it shows in both trees; use MergeJsonObjectChildren when they must stay
            // independent.
            data[m.Key] = m.Value;
        }
    }

    public static void Enumerate(this JsonData data, Action<string, JsonData?> action)
    {
        // Looping over a snapshot lets the action add or remove members of data; a member removed
        // on the way is still reported.
        foreach (var m in data.Members.ToArray())
        {
            action(m.Key, m.Value);
        }
    }

    /// <summary>
    /// Copies recursively, so the result shares no container with src and either tree can be edited
    /// alone. Null comes back as null, at the root and for members and elements alike.
    /// </summary>
    public static JsonData? DeepCopyJson(this JsonData? src)
    {
        if (src == null)
        {
            return null;
        }
        switch (src.Type)
        {
            case JsonType.Object:
            {
                var copy = new JsonData();
                // The type is set explicitly so that an object without members is still copied as
                // an object, because the loop below would then set nothing. The array case does
                // the same.
                copy.SetJsonType(JsonType.Object);
                foreach (var m in src.Members)
                {
                    copy[m.Key] = DeepCopyJson(m.Value);
                }
                return copy;
            }
            case JsonType.Array:
            {
                var copy = new JsonData();
                copy.SetJsonType(JsonType.Array);
                foreach (JsonData? e in src.Elements)
                {
                    copy.Add(DeepCopyJson(e));
                }
                return copy;
            }
            case JsonType.String:
                return new JsonData(src.GetString());
            case JsonType.Int:
                return new JsonData(src.GetInt());
            case JsonType.Long:
                return new JsonData(src.GetLong());
            case JsonType.Double:
                return new JsonData(src.GetDouble());
            case JsonType.Boolean:
                return new JsonData(src.GetBoolean());
            default:
                // A node of none of the types above becomes a new node without a type or value.
                return new JsonData();
        }
    }

    /// <summary>A new tree: <paramref name="objA"/> with <paramref name="objB"/> merged in; neither input changes.</summary>
    public static JsonData MergeJsonObjects(this JsonData? objA, JsonData? objB)
    {
        if (objA != null && objA.IsObject)
        {
            // Merging works on the copy, which is what keeps objA unchanged. For example
            // {"x":1,"o":{"p":1}} with {"x":2,"o":{"q":3}} gives {"x":2,"o":{"p":1,"q":3}}.
            JsonData copy = DeepCopyJson(objA)!;
            if (objB != null && objB.IsObject)
            {
                MergeJsonObjectChildren(copy, objB);
            }
            return copy;
        }
        if (objB != null && objB.IsObject)
        {
            return DeepCopyJson(objB)!;
        }
        // With no object on either side the answer is an empty object, so a caller never has to
        // handle null.
        var empty = new JsonData();
        empty.SetJsonType(JsonType.Object);
        return empty;
    }

    /// <summary>Merges <paramref name="objB"/> into <paramref name="objA"/>: objects member by member at any
    /// depth, any other value of B wins.</summary>
    public static bool MergeJsonObjectChildren(this JsonData? objA, JsonData? objB)
    {
        // False means that nothing was merged because one side is absent or not an object; objA is
        // then untouched.
        if (objA == null || !objA.IsObject || objB == null || !objB.IsObject)
        {
            return false;
        }
        foreach (var m in objB.Members.ToArray())
        {
            JsonData? b = m.Value;
            JsonData? a = TryGet(objA, m.Key);
            // Only a pair of objects is merged in depth. Arrays are replaced whole, so [1,2]
            // merged with [3] gives [3], and a null in objB overwrites the value in objA.
            if (b != null && b.IsObject && a != null && a.IsObject)
            {
                MergeJsonObjectChildren(a, b);
            }
            else
            {
                // The copy keeps objA from holding nodes that belong to objB, so later edits to
                // one do not reach the other.
                objA[m.Key] = DeepCopyJson(b);
            }
        }
        return true;
    }

    public static void TryRemove(this JsonData? thisData, string key)
    {
        // Looking the key up first makes an absent key, like a node that is not an object, a call
        // without effect.
        if (thisData != null && thisData.IsObject && thisData.TryGetMember(key, out _))
        {
            thisData.Remove(key);
        }
    }

    /// <summary>Removes the first element or member whose node is <paramref name="childData"/> itself.</summary>
    public static void TryRemove(this JsonData? thisData, JsonData? childData)
    {
        if (thisData == null || !(thisData.IsArray || thisData.IsObject))
        {
            return;
        }
        for (int i = 0; i < thisData.Count; i++)
        {
            // The test is identity, so another node with an equal value does not match. A null
            // childData matches the first null entry.
            if (ReferenceEquals(thisData[i], childData))
            {
                // Removal shifts the later entries down by one; returning at once means the loop
                // never goes on with stale positions.
                thisData.RemoveAt(i);
                return;
            }
        }
    }

    // ---- writing ----

    /// <summary>Opens the shared writer; null (after an error) when it is already open.</summary>
    public static JsonWriter? BeginJson(bool isBeginObject = true, bool isWantValidate = true)
    {
        // Runs cannot be nested. The open run is left as it was, and the caller gets null and must
        // not write.
        if (_jsonStringWriter != null)
        {
            Log.Error(LOG_TAG + "BeginJson: need to EndJson() first!");
            return null;
        }
        _jsonStringWriter = new StringWriter(CultureInfo.InvariantCulture);
        // With isWantValidate off, the writer's Validate switch is off for the whole run;
        // SafeToJson opens its run that way.
        _jsonWriter = new JsonWriter(_jsonStringWriter) { Validate = isWantValidate };
        _jsonIsBeginObject = isBeginObject;
        if (isBeginObject)
        {
            _jsonWriter.WriteObjectStart();
        }
        return _jsonWriter;
    }

    /// <summary>Closes the shared writer and answers its text; null (after an error) when it is not open.</summary>
    public static string? EndJson()
    {
        if (_jsonStringWriter == null || _jsonWriter == null)
        {
            Log.Error(LOG_TAG + "EndJson: need to BeginJson() first!");
            return null;
        }
        // The shared fields are cleared before the last writes. If closing the object throws, the
        // shared writer already counts as closed and the next BeginJson can open a new one.
        JsonWriter writer = _jsonWriter;
        StringWriter buffer = _jsonStringWriter;
        _jsonStringWriter = null;
        _jsonWriter = null;
        if (_jsonIsBeginObject)
        {
            writer.WriteObjectEnd();
        }
        // Flushing comes before the buffer is read, so that text still held by the writer is part
        // of the answer.
        writer.Flush();
        return buffer.ToString();
    }

    /// <summary>
    /// The WriteValue overloads each write a name and then one value, so the writer must be inside
    /// an open object when they are called.
    /// </summary>
    public static void WriteValue(this JsonWriter writer, string propertyName, bool value)
    {
        writer.WritePropertyName(propertyName);
        writer.Write(value);
    }

    public static void WriteValue(this JsonWriter writer, string propertyName, decimal value)
    {
        writer.WritePropertyName(propertyName);
        writer.Write(value);
    }

    /// <summary>
    /// A float argument binds to this overload by implicit widening and is written as a number with
    /// the double's digits, so 0.1f becomes 0.10000000149011612 as a value.
    /// </summary>
    public static void WriteValue(this JsonWriter writer, string propertyName, double value)
    {
        writer.WritePropertyName(propertyName);
        writer.Write(value);
    }

    public static void WriteValue(this JsonWriter writer, string propertyName, int value)
    {
        writer.WritePropertyName(propertyName);
        writer.Write(value);
    }

    public static void WriteValue(this JsonWriter writer, string propertyName, long value)
    {
        writer.WritePropertyName(propertyName);
        writer.Write(value);
    }

    public static void WriteValue(this JsonWriter writer, string propertyName, ulong value)
    {
        writer.WritePropertyName(propertyName);
        writer.Write(value);
    }

    public static void WriteValue(this JsonWriter writer, string propertyName, string value)
    {
        writer.WritePropertyName(propertyName);
        writer.Write(value);
    }

    /// <summary>An enumeration value is written as its member name.</summary>
    public static void WriteValue(this JsonWriter writer, string propertyName, Enum value)
    {
        writer.WritePropertyName(propertyName);
        // Combined flags give their names separated by commas, and a value without a named member
        // gives its number as text.
        writer.Write(value.ToString());
    }

    /// <summary>Dispatches on the run-time type; any type other than bool, decimal, double, int, long and ulong
    /// (a float included) is written as its culture-free text form.</summary>
    public static void WriteValue(this JsonWriter writer, string propertyName, object value)
    {
        writer.WritePropertyName(propertyName);
        // The cases test the boxed type exactly and do not widen: a boxed float or short goes to
        // default and is written as a string, not as a number.
        switch (value)
        {
            case bool b:
                writer.Write(b);
                break;
            case decimal m:
                writer.Write(m);
                break;
            case double d:
                writer.Write(d);
                break;
            case int i:
                writer.Write(i);
                break;
            case long l:
                writer.Write(l);
                break;
            case ulong u:
                writer.Write(u);
                break;
            default:
                // Null has no text form here and throws ArgumentNullException.
                writer.Write(Convert.ToString(value ?? throw new ArgumentNullException(nameof(value)), CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// The WriteArray and WriteList overloads write a named array in element order. An empty
    /// collection gives an empty JSON array; the collection itself must not be null.
    /// </summary>
    public static void WriteArray(this JsonWriter writer, string propertyName, int[] array)
    {
        writer.WritePropertyName(propertyName);
        writer.WriteArrayStart();
        foreach (int v in array)
        {
            writer.Write(v);
        }
        writer.WriteArrayEnd();
    }

    public static void WriteArray(this JsonWriter writer, string propertyName, string[] array)
    {
        writer.WritePropertyName(propertyName);
        writer.WriteArrayStart();
        foreach (string v in array)
        {
            writer.Write(v);
        }
        writer.WriteArrayEnd();
    }

    public static void WriteArray(this JsonWriter writer, string propertyName, bool[] array)
    {
        writer.WritePropertyName(propertyName);
        writer.WriteArrayStart();
        foreach (bool v in array)
        {
            writer.Write(v);
        }
        writer.WriteArrayEnd();
    }

    /// <summary>
    /// The list is enumerated directly, without a snapshot, so it must not change during the call.
    /// </summary>
    public static void WriteList(this JsonWriter writer, string propertyName, List<int> list)
    {
        writer.WritePropertyName(propertyName);
        writer.WriteArrayStart();
        foreach (int v in list)
        {
            writer.Write(v);
        }
        writer.WriteArrayEnd();
    }

    public static void WriteList(this JsonWriter writer, string propertyName, List<bool> list)
    {
        writer.WritePropertyName(propertyName);
        writer.WriteArrayStart();
        foreach (bool v in list)
        {
            writer.Write(v);
        }
        writer.WriteArrayEnd();
    }

    /// <summary>Writes the tree; the first problem is passed to <paramref name="errorHandler"/>, whose answer
    /// (false without a handler) is returned at once.</summary>
    public static bool WriteJsonData(this JsonWriter writer, JsonData? jd, Func<JsonData?, string, bool>? errorHandler = null)
    {
        // Captures the node of this level, so the handler is given the object or array that holds
        // the bad entry and not the root of the tree.
        bool Fail(string message) => errorHandler != null && errorHandler(jd, message);

        if (jd == null)
        {
            return Fail("Null JsonData");
        }
        switch (jd.Type)
        {
            case JsonType.Object:
                writer.WriteObjectStart();
                foreach (var m in jd.Members.ToArray())
                {
                    if (m.Key == null)
                    {
                        return Fail("Null or invalid object key");
                    }
                    // A JSON null inside an object or array is reported as a problem, not written:
                    // {"a":null} ends here, with the object as the reported node.
                    if (m.Value == null)
                    {
                        return Fail("Null or invalid object value");
                    }
                    writer.WritePropertyName(m.Key);
                    // A false answer passes straight up through every level without closing what
                    // is open, so the text written so far is incomplete and has to be dropped, as
                    // SafeToJson does.
                    if (!WriteJsonData(writer, m.Value, errorHandler))
                    {
                        return false;
                    }
                }
                writer.WriteObjectEnd();
                break;
            case JsonType.Array:
                writer.WriteArrayStart();
                for (int i = 0; i < jd.Count; i++)
                {
                    JsonData? e = jd[i];
                    if (e == null)
                    {
                        return Fail("Null array element");
                    }
                    if (!WriteJsonData(writer, e, errorHandler))
                    {
                        return false;
                    }
                }
                writer.WriteArrayEnd();
                break;
            case JsonType.String:
                writer.Write(jd.GetString());
                break;
            case JsonType.Int:
                writer.Write(jd.GetInt());
                break;
            case JsonType.Long:
                writer.Write(jd.GetLong());
                break;
            case JsonType.Double:
                writer.Write(jd.GetDouble());
                break;
            case JsonType.Boolean:
                writer.Write(jd.GetBoolean());
                break;
            default:
                return Fail("Invalid JsonData");
        }
        return true;
    }

    /// <summary>Compact JSON text of <paramref name="jd"/> through the shared writer, or "" on any failure.</summary>
    public static string SafeToJson(this JsonData? jd, Action<string>? errorHandler = null)
    {
        // A null tree gives "" without a call to the handler; the other failures below do report.
        if (jd == null)
        {
            return string.Empty;
        }
        // No opening brace is asked for because the tree writes its own root, which may also be an
        // array or a single value.
        JsonWriter? writer = BeginJson(false, false);
        // Happens when the caller is between BeginJson and EndJson: the open run goes on
        // undisturbed and this call gives up.
        if (writer == null)
        {
            errorHandler?.Invoke("Cannot write json");
            return string.Empty;
        }
        // Stays false unless the whole tree was written, so the cleanup below also covers every
        // exception.
        bool ok = false;
        try
        {
            ok = WriteJsonData(writer, jd, (_, message) =>
            {
                // Passes the reason on and answers false, which stops the walk at the first
                // problem.
                errorHandler?.Invoke(message);
                return false;
            });
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A value the writer refuses (a non-finite double).
            errorHandler?.Invoke(e.Message);
        }
        finally
        {
            // Whatever threw (the writer or the caller's handler), the shared writer is closed again.
            if (!ok && ReferenceEquals(_jsonWriter, writer))
            {
                // Called only to close the run; its unfinished text is ignored.
                EndJson();
            }
        }
        if (ok)
        {
            return EndJson() ?? string.Empty;
        }
        // The handler can be called twice for one failure: first with the specific reason, then
        // with this general message.
        errorHandler?.Invoke("Failed to write json");
        return string.Empty;
    }

    public static string PrettyPrint(this JsonData data)
    {
        // Uses a writer of its own, so it also works while a BeginJson run is open.
        var writer = new JsonWriter { PrettyPrint = true, Validate = true };
        data.ToJson(writer);
        return writer.ToString();
    }

    /// <summary>The kinds of the whole tree, depth first, one per line.</summary>
    public static string ToDebug(this JsonData? data, string? title = null)
    {
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        if (title != null)
        {
            sw.WriteLine(title + ":");
        }
        DebugJson(data, sw, 0);
        return sw.ToString();
    }

    public static void DebugJson(JsonData? obj, StringWriter sw, int indent)
    {
        // A null node prints no line, so the output can have fewer lines than the tree has
        // entries.
        if (obj == null)
        {
            return;
        }
        // The type name is right-aligned in 14 columns, so "Object" is preceded by 8 spaces.
        sw.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,14}", obj.Type));
        if (obj.IsArray || obj.IsObject)
        {
            for (int i = 0; i < obj.Count; i++)
            {
                // Children are reached by position for arrays and objects alike, so member keys do
                // not appear in the output.
                DebugJson(obj[i], sw, indent + 1);
            }
        }
    }
}
