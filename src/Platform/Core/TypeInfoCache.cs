/*
 * Answers reflection questions about types and remembers the answers in static concurrent
 * dictionaries whose entries are not removed. Get builds one instance per type, holding which
 * frame hooks the type overrides and its editor-set fields. The static lookups find fields by real
 * or content name and methods by message name, and store misses as null so a failed search is not
 * repeated. Nearly all searches climb the base chain one type at a time, because reflection on a
 * derived type does not return the private members of its bases.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>What the engine needs to know of a type, found by reflection once.</summary>
internal sealed class TypeInfoCache
{
    /// <summary>
    /// DeclaredOnly limits each query to one level of the chain, so the loops decide the order in
    /// which types are searched and where the search stops.
    /// </summary>
    private const BindingFlags INSTANCE_DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, TypeInfoCache> s_cache = new();
    /// <summary>
    /// The int is 1 when the message carries an argument and 0 when it is null, since the two cases
    /// can select different methods.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_messages = new();
    private static readonly ConcurrentDictionary<MethodInfo, int> s_parameterCounts = new();

    private TypeInfoCache(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasEndOfFrame = Overrides(type, nameof(Component.OnEndOfFrame));
        HasOnGui = Overrides(type, nameof(Component.OnGUI));
        SerializedFields = CollectSerializedFields(type);
    }

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasEndOfFrame { get; }
    public bool HasOnGui { get; }

    /// <summary>Editor-set fields (public, or marked), base classes first.</summary>
    public IReadOnlyList<FieldInfo> SerializedFields { get; }

    /// <summary>
    /// Under contention GetOrAdd may run the factory more than once for a type, but it keeps one
    /// result, so construction must stay free of side effects.
    /// </summary>
    public static TypeInfoCache Get(Type type) => s_cache.GetOrAdd(type, t => new TypeInfoCache(t));

    /// <summary>
    /// Also runs a non-public parameterless constructor. A type without one makes Activator throw,
    /// and an instance that is not a T fails the cast.
    /// </summary>
    public static T Create<T>(Type type) where T : class =>
        (T)(Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException("Cannot create " + type));

    /// <summary>
    /// Stops before Component, so the base class's own declaration does not count; a type outside
    /// that chain gives false.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            // Type.EmptyTypes picks the parameterless overload, so an Update(float) beside it is
            // not considered.
            var m = t.GetMethod(name, INSTANCE_DECLARED, Type.EmptyTypes);
            // An override traces back to the declaration in Component, while a method that hides
            // it with "new" is its own base definition and is passed over.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Static, readonly, const, NonSerialized and delegate-typed fields are refused first, so the
    /// SerializeField mark cannot bring them back in.
    /// </summary>
    public static bool IsSerializedField(FieldInfo f) =>
        !f.IsStatic && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false) &&
        !typeof(Delegate).IsAssignableFrom(f.FieldType) &&
        (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false));

    private static IReadOnlyList<FieldInfo> CollectSerializedFields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Add(t);
        }
        // The walk collected the most derived type first. For A : B : Component the chain is [A,
        // B], and reversing it lists B's fields before A's.
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(INSTANCE_DECLARED))
            {
                if (IsSerializedField(f))
                {
                    list.Add(f);
                }
            }
        }
        return list;
    }

    /// <summary>Finds a field by name along the base chain, any visibility.</summary>
    public static FieldInfo? FindField(Type type, string name)
    {
        // Real names are tried over the whole chain before any content name, so a base field's
        // real name wins over a derived field's content name. Nothing here checks
        // IsSerializedField; a caller that needs an editor-set field must do so.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, INSTANCE_DECLARED);
            if (f != null)
            {
                return f;
            }
        }
        return s_byContentName.GetOrAdd((type, name), static key => FindByContentName(key.Item1, key.Item2));
    }

    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> s_byContentName = new();

    private static FieldInfo? FindByContentName(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(INSTANCE_DECLARED))
            {
                // A mark without a name has a null ContentName and so matches no requested name.
                if (f.GetCustomAttribute<SerializeFieldAttribute>(false)?.ContentName == name)
                {
                    return f;
                }
            }
        }
        return null;
    }

    /// <summary>The method's parameter count, cached: reading the parameters copies them each time.</summary>
    public static int ParameterCount(MethodInfo method) => s_parameterCounts.GetOrAdd(method, static m => m.GetParameters().Length);

    /// <summary>A method for a named message: no parameters, or one parameter that takes the argument.</summary>
    public static MethodInfo? FindMessageMethod(Type type, string name, object? argument)
    {
        int argKind = argument == null ? 0 : 1;
        return s_messages.GetOrAdd((type, name, argKind), key =>
        {
            // Starts at the most derived type, so its matching method is found before one in a
            // base class.
            for (Type? t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(INSTANCE_DECLARED))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }
                    int n = m.GetParameters().Length;
                    if (n == 0 || (n == 1 && key.Item3 == 1) || (n == 1 && m.GetParameters()[0].IsOptional))
                    {
                        return m;
                    }
                }
            }
            return null;
        });
    }

    /// <summary>
    /// Keyed by the argument's runtime type, or null without an argument, because the parameter
    /// check depends on it: the same name may resolve differently for a string and an int.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_contentMessages = new();

    // Hooks and calls of the engine's own base types, plus editor hooks a game type may declare afresh.
    private static readonly HashSet<string> s_engineMethodNames = EngineMethodNames();

    private static HashSet<string> EngineMethodNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { "OnValidate", "Reset" };
        // Without DeclaredOnly this also takes in inherited names, such as ToString from object,
        // so those are closed to content too.
        foreach (var m in typeof(Component).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            names.Add(m.Name);
        }
        return names;
    }

    /// <summary>A method that a named message from content (a contact relay, a clip event) may reach: public,
    /// declared by the game's own types rather than the engine's, never one of the engine's hooks or calls
    /// (creation, destruction, quit...), nor a property accessor; no parameters, or one that takes the argument.</summary>
    public static MethodInfo? FindContentMessageMethod(Type type, string name, object? argument)
    {
        return s_contentMessages.GetOrAdd((type, name, argument == null ? null : argument.GetType()), static key =>
        {
            // The test is by name alone: a game type's own public method called Reset is refused
            // whatever its parameters.
            if (s_engineMethodNames.Contains(key.Item2))
            {
                return null;
            }
            for (Type? t = key.Item1; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // IsSpecialName covers property and event accessors and operators; generic
                    // definitions are skipped because they cannot be invoked without type
                    // arguments.
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.IsSpecialName)
                    {
                        continue;
                    }
                    var parameters = m.GetParameters();
                    // With an int argument, Hit(object) matches but Hit(float) does not, as
                    // assignability includes no numeric widening. With a null argument a single
                    // parameter must be optional.
                    if (parameters.Length == 0 ||
                        (parameters.Length == 1 && (key.Item3 == null ? parameters[0].IsOptional : parameters[0].ParameterType.IsAssignableFrom(key.Item3))))
                    {
                        return m;
                    }
                }
            }
            return null;
        });
    }
}
