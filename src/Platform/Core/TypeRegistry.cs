using System.Reflection;

namespace Platform;

/// <summary>The types content may create: components and data assets of registered assemblies, by short or full
/// name. Names read from files are only ever looked up here.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly List<(ERuntimeInitializeTiming timing, MethodInfo method)> s_hooks = new();
    private static int s_assemblyLoads = 1;
    private static int s_scannedLoads;

    static TypeRegistry()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref s_assemblyLoads);
    }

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

    /// <summary>A registered type, or null. The loaded assemblies are looked through again only after one more
    /// has loaded, so a name that is not known costs a lookup, not a scan (content may name thousands).</summary>
    public static Type? Find(string name)
    {
        lock (s_byName)
        {
            if (s_byName.TryGetValue(name, out var t))
            {
                return t;
            }
            if (s_scannedLoads == Volatile.Read(ref s_assemblyLoads))
            {
                return null;
            }
        }
        ScanLoadedAssemblies();
        lock (s_byName)
        {
            return s_byName.TryGetValue(name, out var t) ? t : null;
        }
    }

    /// <summary>How many times the loaded assemblies have been looked through for new content types.</summary>
    internal static int ScanCount { get; private set; }

    // Assemblies loaded since the last look that build on this one may add types.
    private static void ScanLoadedAssemblies()
    {
        int loads = Volatile.Read(ref s_assemblyLoads);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            bool known;
            lock (s_byName)
            {
                known = s_assemblies.Contains(a);
            }
            if (!known && References(a, typeof(TypeRegistry).Assembly))
            {
                RegisterAssembly(a);
            }
        }
        lock (s_byName)
        {
            s_scannedLoads = loads;
            ScanCount++;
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
