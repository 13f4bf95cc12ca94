using System.Reflection;
using System.Runtime.CompilerServices;

namespace Desktop;

/// <summary>Compiles the game's and the platform's methods on a background thread while the window opens and the
/// first scenes load, so the first frames of the game scene do not stop to compile them.</summary>
internal static class JitWarmer
{
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Warm(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" };
        thread.Start();
    }

    private static void Warm(Assembly[] assemblies)
    {
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface)
                {
                    continue;
                }
                foreach (var m in type.GetMethods(ALL))
                {
                    Prepare(m);
                }
                foreach (var c in type.GetConstructors(ALL))
                {
                    Prepare(c);
                }
            }
        }
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception)
        {
            // A method that cannot be compiled ahead is compiled when first called, as usual.
        }
    }
}
