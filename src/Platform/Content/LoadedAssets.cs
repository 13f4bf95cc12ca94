using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Every engine object alive in memory, in creation order, for diagnostics: counts by type and an estimate
/// of each object's run-time size. Objects are held weakly (the registry never keeps one alive); destroyed and
/// collected ones drop out. Registration happens once per object at creation and allocates nothing on the managed
/// heap beyond the list's occasional growth; nothing runs per frame.</summary>
public static class LoadedAssets
{
    /// <summary>Rough sizes where an object's data says nothing (bytes).</summary>
    public const long SHADER_SIZE_ESTIMATE = 4096;
    public const long OBJECT_OVERHEAD = 24;
    public const long REFERENCE_SIZE = 8;

    private static readonly object s_lock = new();
    private static readonly List<GCHandle> s_handles = new(1024);
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    internal static void Track(EngineObject obj)
    {
        lock (s_lock)
        {
            if (s_handles.Count == s_handles.Capacity)
            {
                // Drop the dead before the list would grow; it grows only when most entries still live.
                PruneLocked();
            }
            s_handles.Add(GCHandle.Alloc(obj, GCHandleType.Weak));
        }
    }

    /// <summary>Live (not destroyed, not collected) engine objects of any type.</summary>
    public static int CountAll() => Count(typeof(EngineObject));

    public static int Count(Type type)
    {
        int n = 0;
        lock (s_lock)
        {
            for (int i = 0; i < s_handles.Count; i++)
            {
                if (s_handles[i].Target is EngineObject o && !o._isDestroyed && type.IsInstanceOfType(o))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Live objects of <typeparamref name="T"/> in creation order, scene or not (templates and resources too).</summary>
    public static List<T> FindAll<T>() where T : EngineObject
    {
        var list = new List<T>();
        lock (s_lock)
        {
            for (int i = 0; i < s_handles.Count; i++)
            {
                if (s_handles[i].Target is T o && !o._isDestroyed)
                {
                    list.Add(o);
                }
            }
        }
        return list;
    }

    /// <summary>Collects what nothing refers to any more and forgets it; the counts after it are final.</summary>
    public static void ReleaseUnreferenced()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        lock (s_lock)
        {
            PruneLocked();
        }
    }

    /// <summary>An estimate from the object's data: pixels, vertices and indices, samples, text bytes; other objects
    /// by their fields (one level: strings and arrays by their length).</summary>
    public static long GetRuntimeMemorySize(EngineObject? obj)
    {
        if (obj is null)
        {
            return 0;
        }
        switch (obj)
        {
            case Texture2D t:
                return OBJECT_OVERHEAD + (long)t.Width * t.Height * 4;
            case Mesh m:
                return OBJECT_OVERHEAD + MeshBytes(m);
            case AudioClip c:
                return OBJECT_OVERHEAD + (long)c.Data.Length * sizeof(short);
            case Shader:
                return SHADER_SIZE_ESTIMATE;
            case TextResource r:
                return OBJECT_OVERHEAD + r.Bytes.Length + (long)r.Text.Length * sizeof(char);
            default:
                return EstimateFromFields(obj);
        }
    }

    private static long MeshBytes(Mesh m)
    {
        long bytes = (long)m.Vertices.Length * 12 + (long)m.Normals.Length * 12 + (long)m.Colors.Length * 16 + (long)m.Uv.Length * 8;
        for (int i = 0; i < m.SubMeshCount; i++)
        {
            bytes += (long)m.GetTriangles(i).Length * sizeof(int);
        }
        return bytes;
    }

    private static long EstimateFromFields(object obj)
    {
        long bytes = OBJECT_OVERHEAD;
        foreach (var field in FieldsOf(obj.GetType()))
        {
            Type ft = field.FieldType;
            if (ft.IsValueType)
            {
                bytes += ValueSize(ft);
                continue;
            }
            bytes += REFERENCE_SIZE;
            switch (field.GetValue(obj))
            {
                case string s:
                    bytes += OBJECT_OVERHEAD + (long)s.Length * sizeof(char);
                    break;
                case Array a:
                    Type? et = a.GetType().GetElementType();
                    bytes += OBJECT_OVERHEAD + a.LongLength * (et != null && et.IsValueType ? ValueSize(et) : REFERENCE_SIZE);
                    break;
                case ICollection c:
                    bytes += OBJECT_OVERHEAD + (long)c.Count * REFERENCE_SIZE;
                    break;
            }
        }
        return bytes;
    }

    private static long ValueSize(Type t)
    {
        if (t.IsEnum)
        {
            t = Enum.GetUnderlyingType(t);
        }
        if (t.IsPrimitive)
        {
            return t == typeof(bool) || t == typeof(byte) || t == typeof(sbyte) ? 1
                : t == typeof(short) || t == typeof(ushort) || t == typeof(char) ? 2
                : t == typeof(int) || t == typeof(uint) || t == typeof(float) ? 4
                : 8;
        }
        try
        {
            return Marshal.SizeOf(t);
        }
        catch (ArgumentException)
        {
            // A struct holding references has no unmanaged layout.
            return 16;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_lock)
        {
            if (s_fields.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var fields = new List<FieldInfo>();
            for (Type? t = type; t != null && t != typeof(EngineObject); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            var array = fields.ToArray();
            s_fields[type] = array;
            return array;
        }
    }

    private static void PruneLocked()
    {
        int write = 0;
        for (int read = 0; read < s_handles.Count; read++)
        {
            GCHandle h = s_handles[read];
            if (h.Target is EngineObject o && !o._isDestroyed)
            {
                s_handles[write++] = h;
            }
            else
            {
                h.Free();
            }
        }
        s_handles.RemoveRange(write, s_handles.Count - write);
    }
}
