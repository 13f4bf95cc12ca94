using System.Reflection;

namespace Platform;

/// <summary>The types content may create: components and data assets of registered assemblies, by short or full
/// name. Names read from files are only ever looked up here.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly List<(ERuntimeInitializeTiming timing, MethodInfo method)> s_hooks = new();

    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_byName)
        {
            if (!s_assemblies.Add(assembly))
            {
                return;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition)
                {
                    foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        AddHook(m);
                    }
                    continue;
                }
                if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))
                {
                    s_byName.TryAdd(t.Name, t);
                    if (t.FullName != null)
                    {
                        s_byName.TryAdd(t.FullName, t);
                    }
                }
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    AddHook(m);
                }
            }
        }
    }

    private static void AddHook(MethodInfo m)
    {
        var attr = m.GetCustomAttribute<RuntimeInitializeAttribute>();
        if (attr != null && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
        {
            s_hooks.Add((attr.Timing, m));
        }
    }

    /// <summary>A registered type, or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_byName)
        {
            if (s_byName.TryGetValue(name, out var t))
            {
                return t;
            }
        }
        // Assemblies loaded since the last look that build on this one may add types.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!s_assemblies.Contains(a) && References(a, typeof(TypeRegistry).Assembly))
            {
                RegisterAssembly(a);
            }
        }
        lock (s_byName)
        {
            return s_byName.TryGetValue(name, out var t) ? t : null;
        }
    }

    private static bool References(Assembly a, Assembly target)
    {
        if (a.IsDynamic)
        {
            return false;
        }
        var name = target.GetName().Name;
        return a.GetReferencedAssemblies().Any(r => r.Name == name);
    }

    internal static IEnumerable<MethodInfo> LoadTimeHooks(ERuntimeInitializeTiming timing)
    {
        lock (s_byName)
        {
            return s_hooks.Where(h => h.timing == timing).Select(h => h.method).Distinct().ToArray();
        }
    }
}
