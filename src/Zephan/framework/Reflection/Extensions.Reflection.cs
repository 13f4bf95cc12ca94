/*
 * Reads and writes members by name at run time and handles arrays and lists through one set of
 * calls. Member lookups try GetFieldInfo before GetPropertyInfo, so a field wins over a property
 * of the same name. SetFieldOrProperty finds the member, then hands its type, present value and a
 * setter to SetMember, which chooses between plain assignment, a new array and refilling a list.
 * DataPathExtensions combines these calls to walk a path, checking existence and range before it
 * reads or writes. The overloads taking an object pass its runtime type on to the Type overloads.
 */
using System.Collections;
using System.Reflection;
using Platform;

/// <summary>Reflection helpers: fields and properties by name through the base chain, array and list shapes.</summary>
public static partial class Extensions
{
    /// <summary>
    /// Static members are left out, so a name that belongs to a static field or property counts as
    /// not found.
    /// </summary>
    private const BindingFlags INSTANCE_MEMBERS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The field declared by the most basic class of the chain that declares one.</summary>
    public static FieldInfo? GetFieldInfo(Type classType, string fieldName, BindingFlags bindingFlags)
    {
        // The recursion climbs to the root first and tests each level on the way back down. If B
        // derives from A and both declare x, GetFieldInfo(B, "x") returns A's field.
        if (classType.BaseType != null)
        {
            FieldInfo? inBase = GetFieldInfo(classType.BaseType, fieldName, bindingFlags);
            if (inBase != null)
            {
                return inBase;
            }
        }
        // DeclaredOnly limits the lookup to this level, as the levels above have already answered
        // null. Asking level by level also finds private fields of base classes, which a single
        // GetField on the derived type would not return.
        return classType.GetField(fieldName, bindingFlags | BindingFlags.DeclaredOnly);
    }

    /// <summary>The property declared by the most basic class of the chain that declares one.</summary>
    public static PropertyInfo? GetPropertyInfo(Type classType, string propertyName, BindingFlags bindingFlags)
    {
        // Same root-first walk as GetFieldInfo. For an overridden virtual property this yields the
        // base declaration, yet reading or writing through it still runs the override, because the
        // accessor call is virtual.
        if (classType.BaseType != null)
        {
            PropertyInfo? inBase = GetPropertyInfo(classType.BaseType, propertyName, bindingFlags);
            if (inBase != null)
            {
                return inBase;
            }
        }
        return classType.GetProperty(propertyName, bindingFlags | BindingFlags.DeclaredOnly);
    }

    // The predicate forms take a field predicate without default so that two-argument calls resolve to the
    // type form below.
    public static bool HasFieldOrProperty(Type targetType, string name, Predicate<FieldInfo>? isMatchField, Predicate<PropertyInfo>? isMatchProperty = null)
    {
        FieldInfo? field = GetFieldInfo(targetType, name, INSTANCE_MEMBERS);
        // A field that fails its predicate does not end the search; a property of the same name
        // may still match.
        if (field != null && (isMatchField == null || isMatchField(field)))
        {
            return true;
        }
        PropertyInfo? prop = GetPropertyInfo(targetType, name, INSTANCE_MEMBERS);
        return prop != null && (isMatchProperty == null || isMatchProperty(prop));
    }

    public static bool HasFieldOrProperty(object target, string name, Predicate<FieldInfo>? isMatchField, Predicate<PropertyInfo>? isMatchProperty = null) =>
        HasFieldOrProperty(target.GetType(), name, isMatchField, isMatchProperty);

    /// <summary>
    /// Type equality is exact: asking for object does not match a string member. The two lambdas
    /// select the predicate overload, and a null type accepts any member.
    /// </summary>
    public static bool HasFieldOrProperty(Type targetType, string name, Type? type = null) =>
        HasFieldOrProperty(targetType, name, f => type == null || f.FieldType == type, p => type == null || p.PropertyType == type);

    public static bool HasFieldOrProperty(object target, string name, Type? type = null) =>
        HasFieldOrProperty(target.GetType(), name, type);

    /// <summary>
    /// A null result can mean a missing member or a member that holds null. Callers that must tell
    /// them apart, such as Step in DataPathExtensions, ask HasFieldOrProperty first.
    /// </summary>
    public static object? GetFieldOrProperty(object target, string name, bool logErrorIfNotFound = false)
    {
        Type t = target.GetType();
        FieldInfo? field = GetFieldInfo(t, name, INSTANCE_MEMBERS);
        if (field != null)
        {
            return field.GetValue(target);
        }
        PropertyInfo? prop = GetPropertyInfo(t, name, INSTANCE_MEMBERS);
        if (prop != null)
        {
            return prop.GetValue(target);
        }
        if (logErrorIfNotFound)
        {
            Log.Error(string.Format("Property \"{0}\" not found on {1}!", name, target));
        }
        return null;
    }

    /// <summary>
    /// Gives the declared type, not the type of the value held now: a member declared object that
    /// holds a string answers object. No instance is needed.
    /// </summary>
    public static Type? GetFieldOrPropertyType(Type targetType, string name, bool logErrorIfNotFound = false)
    {
        FieldInfo? field = GetFieldInfo(targetType, name, INSTANCE_MEMBERS);
        if (field != null)
        {
            return field.FieldType;
        }
        PropertyInfo? prop = GetPropertyInfo(targetType, name, INSTANCE_MEMBERS);
        if (prop != null)
        {
            return prop.PropertyType;
        }
        if (logErrorIfNotFound)
        {
            Log.Error(string.Format("Property \"{0}\" not found on type {1}!", name, targetType));
        }
        return null;
    }

    public static Type? GetFieldOrPropertyType(object target, string name, bool logErrorIfNotFound = false) =>
        GetFieldOrPropertyType(target.GetType(), name, logErrorIfNotFound);

    public static void SetFieldOrProperty(object target, string name, object? value, bool logErrorIfNotFound = false)
    {
        Type t = target.GetType();
        Type memberType;
        object? current;
        Action<object?> setter;
        FieldInfo? field = GetFieldInfo(t, name, INSTANCE_MEMBERS);
        if (field != null)
        {
            memberType = field.FieldType;
            // The present value is read because SetMember refills an existing list instead of
            // replacing it. For a property this means the getter runs on each set, even when the
            // new value is a plain one.
            current = field.GetValue(target);
            setter = v => field.SetValue(target, v);
        }
        else
        {
            PropertyInfo? prop = GetPropertyInfo(t, name, INSTANCE_MEMBERS);
            if (prop == null)
            {
                if (logErrorIfNotFound)
                {
                    Log.Error(string.Format("Property \"{0}\" not found on {1}!", name, target));
                }
                return;
            }
            memberType = prop.PropertyType;
            current = prop.GetValue(target);
            setter = v => prop.SetValue(target, v);
        }
        // With logErrorIfNotFound false, a mismatch between value and member shape is silent and
        // the member keeps its old value.
        SetMember(memberType, current, setter, value, msg =>
        {
            if (logErrorIfNotFound)
            {
                Log.Error(msg + ", Field=" + name + ", Target=" + target);
            }
        });
    }

    /// <summary>Assigns <paramref name="value"/> to a member of type <paramref name="memberType"/>, converting
    /// between array and list shapes: an array member gets a new array, a list member is refilled in place.</summary>
    public static void SetMember(Type memberType, object? memberCurr, Action<object?> setMember, object? value, Action<string>? onError = null)
    {
        // Array types implement IList too, so for int[] both flags are true. The array flag must
        // be tested first, since an array sent to Refill would throw on Add because its size is
        // fixed. Members declared as object or IList<T> set neither flag and so refuse arrays and
        // lists.
        bool memberIsArray = typeof(Array).IsAssignableFrom(memberType);
        bool memberIsList = typeof(IList).IsAssignableFrom(memberType);
        if (value is Array array)
        {
            if (memberIsArray)
            {
                // The clone keeps later changes to the caller's array from reaching the member. It
                // is shallow, so the elements themselves are shared.
                setMember(array.Clone());
            }
            else if (memberIsList)
            {
                // The setter is not called here: the member keeps its list object, and code that
                // already holds that list sees the new content. The member must therefore hold a
                // list already.
                Refill((IList)memberCurr!, array);
            }
            else
            {
                onError?.Invoke("Member is not array/list!");
            }
            return;
        }
        // Null, strings and other values without a list shape are assigned directly, so null
        // replaces even an array or list member.
        if (value is not IList list)
        {
            setMember(value);
            return;
        }
        if (memberIsArray)
        {
            // The new array takes its element type from the member, not from the source list, so
            // that the setter accepts it. A List<int> of 1 and 2 given to an int[] member becomes
            // a new int[2].
            Array created = Array.CreateInstance(GetArrayOrListElementType(memberType)!, list.Count);
            list.CopyTo(created, 0);
            setMember(created);
        }
        else if (memberIsList)
        {
            Refill((IList)memberCurr!, list);
        }
        else
        {
            onError?.Invoke("Member is not array/list!");
        }
    }

    private static void Refill(IList target, IEnumerable items)
    {
        // Copy first: the source may be the target itself.
        var snapshot = new List<object?>();
        foreach (object? item in items)
        {
            snapshot.Add(item);
        }
        target.Clear();
        foreach (object? item in snapshot)
        {
            target.Add(item);
        }
    }

    /// <summary>
    /// The non-generic IList decides: List&lt;T&gt; passes, HashSet&lt;T&gt; does not. The size,
    /// element and element type helpers below use the same two tests.
    /// </summary>
    public static bool IsArrayOrList(Type targetType) =>
        typeof(Array).IsAssignableFrom(targetType) || typeof(IList).IsAssignableFrom(targetType);

    public static bool IsArrayOrList(object target) => IsArrayOrList(target.GetType());

    public static int GetArrayOrListSize(Type targetType, object target)
    {
        if (typeof(Array).IsAssignableFrom(targetType))
        {
            return ((Array)target).Length;
        }
        if (typeof(IList).IsAssignableFrom(targetType))
        {
            return ((IList)target).Count;
        }
        // Zero for other types makes the range check in DataPathExtensions fail for every index.
        return 0;
    }

    public static int GetArrayOrListSize(object target) => GetArrayOrListSize(target.GetType(), target);

    /// <summary>
    /// The index is not checked here, so one outside the range throws. Only a target that is
    /// neither array nor list answers null.
    /// </summary>
    public static object? GetArrayOrListElement(Type targetType, object target, int index)
    {
        if (typeof(Array).IsAssignableFrom(targetType))
        {
            return ((Array)target).GetValue(index);
        }
        if (typeof(IList).IsAssignableFrom(targetType))
        {
            return ((IList)target)[index];
        }
        return null;
    }

    public static object? GetArrayOrListElement(object target, int index) => GetArrayOrListElement(target.GetType(), target, index);

    public static void SetArrayOrListElement(Type targetType, object target, int index, object? value)
    {
        // A target of another shape is left unchanged without an error.
        if (typeof(Array).IsAssignableFrom(targetType))
        {
            ((Array)target).SetValue(value, index);
        }
        else if (typeof(IList).IsAssignableFrom(targetType))
        {
            ((IList)target)[index] = value;
        }
    }

    public static void SetArrayOrListElement(object target, int index, object? value) =>
        SetArrayOrListElement(target.GetType(), target, index, value);

    public static Type? GetArrayOrListElementType(Type arrayListType)
    {
        if (typeof(Array).IsAssignableFrom(arrayListType))
        {
            return arrayListType.GetElementType();
        }
        if (typeof(IList).IsAssignableFrom(arrayListType))
        {
            if (arrayListType.HasElementType)
            {
                return arrayListType.GetElementType();
            }
            // Only the type's own generic arguments count. List<int> gives int, while ArrayList,
            // or a plain class derived from List<string>, has none and gives null.
            Type[] args = arrayListType.GetGenericArguments();
            return args.Length > 0 ? args[0] : null;
        }
        return null;
    }

    /// <summary>True when a base type of <paramref name="target"/> (not the type itself) equals <paramref name="type"/>.</summary>
    public static bool Is(Type target, Type type)
    {
        // The walk follows base classes only, so an interface passed as type is not found.
        for (Type? t = target.BaseType; t != null; t = t.BaseType)
        {
            if (t == type)
            {
                return true;
            }
        }
        return false;
    }
}
