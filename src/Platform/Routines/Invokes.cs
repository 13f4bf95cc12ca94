/*
 * Keeps a list of pending calls, each with its owner, method and due time. Add resolves the name
 * once and queues an entry, Run makes the calls that are due, and Cancel only marks entries, which
 * Run removes at its end.
 */
using System.Reflection;

namespace Platform;

/// <summary>Delayed and repeated calls of a component's method by name, on game time.</summary>
internal static class Invokes
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = string.Empty;
        public MethodInfo Method = null!;
        public float Due;
        public float Repeat;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_entries = new();

    internal static void Add(Component owner, string methodName, float delay, float repeat)
    {
        // Only a method without parameters is accepted, since Run passes no arguments; otherwise
        // an error is logged and nothing is queued.
        var method = TypeInfoCache.FindMessageMethod(owner.GetType(), methodName, null);
        if (method == null || method.GetParameters().Length != 0)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.", owner);
            return;
        }
        s_entries.Add(new Entry
        {
            Owner = owner,
            Name = methodName,
            Method = method,
            Due = Time.GameTime + Math.Max(0f, delay),
            Repeat = repeat,
        });
    }

    internal static void Cancel(Component owner, string? methodName)
    {
        // Marking leaves the list's length alone, so a method called by Run may cancel entries
        // while Run is still walking the list.
        foreach (var e in s_entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName == null || e.Name == methodName))
            {
                e.Cancelled = true;
            }
        }
    }

    internal static bool IsInvoking(Component owner, string? methodName) =>
        s_entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName == null || e.Name == methodName));

    internal static void Clear() => s_entries.Clear();

    internal static void Run()
    {
        if (s_entries.Count == 0)
        {
            return;
        }
        float now = Time.GameTime;
        // The count is taken up front, so calls queued by the invoked methods wait for the next
        // Run, even with zero delay.
        int count = s_entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = s_entries[i];
            if (e.Cancelled || e.Due > now)
            {
                continue;
            }
            if (e.Owner._isDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // The entry is updated before the call, so the method can cancel its own repeat.
            // Adding to Due instead of now avoids drift; a late entry catches up by one call per
            // Run.
            if (e.Repeat > 0f)
            {
                e.Due += e.Repeat;
            }
            else
            {
                e.Cancelled = true;
            }
            Engine.SafeInvoke(e.Owner, e.Method, null);
        }
        s_entries.RemoveAll(static e => e.Cancelled);
    }
}
