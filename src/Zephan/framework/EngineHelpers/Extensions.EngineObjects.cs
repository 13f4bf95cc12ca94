using System.Collections;
using System.Globalization;
using System.Text;
using Platform;

/// <summary>Conveniences over scene objects, components, delayed calls and plain collections.</summary>
public static partial class Extensions
{
    /// <summary>A call with no arguments; the by-name delayed calls use its method's name.</summary>
    public delegate void DInvokedFunction();

    // ---- components and objects ----

    public static T EnsureComponent<T>(this SceneObject obj, Action<T>? onNewComponent = null) where T : Component
    {
        T? existing = obj.GetComponent<T>();
        if (existing != null)
        {
            return existing;
        }
        T added = obj.AddComponent<T>();
        onNewComponent?.Invoke(added);
        return added;
    }

    public static T EnsureComponent<T>(this Component bhv, Action<T>? onNewComponent = null) where T : Component =>
        bhv.SceneObject.EnsureComponent(onNewComponent);

    /// <summary>Clones <paramref name="original"/> (no parent) and answers the clone's own T; <paramref name="o"/> is not used.</summary>
    public static T? Instantiate<T>(this EngineObject? o, SceneObject original) where T : class
    {
        SceneObject clone = EngineObject.Instantiate(original);
        T? component = clone.GetComponent<T>();
        if (component == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Object \"{0}\" does not have component \"{1}\" attached", clone, typeof(T)), clone);
            return null;
        }
        return component;
    }

    /// <summary>Clones the template named <paramref name="prefabName"/> from the packed resources.</summary>
    public static T? Instantiate<T>(this EngineObject? o, string prefabName) where T : class
    {
        SceneObject? template = Resources.LoadTemplate(prefabName);
        if (template == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Couldn't load prefab \"{0}\" from resources", prefabName));
            return null;
        }
        return o.Instantiate<T>(template);
    }

    /// <summary>Destroys the object (at the end of the frame while playing, else at once) and clears the reference.</summary>
    public static void hardDestroySceneObject(ref SceneObject? objectToDestroy)
    {
        if (Engine.IsPlaying)
        {
            EngineObject.Destroy(objectToDestroy);
        }
        else
        {
            EngineObject.DestroyImmediate(objectToDestroy);
        }
        objectToDestroy = null;
    }

    // ---- hierarchy ----

    /// <summary>Names from the root down, each preceded by <paramref name="separator"/>: "/A/B".</summary>
    public static string GetFullName(this SceneObject gob, char separator = '/')
    {
        Transform? parent = gob.Transform.Parent;
        string own = separator + gob.Name;
        return parent == null ? own : parent.SceneObject.GetFullName(separator) + own;
    }

    public static string GetFullName(this Component bhv, char separator = '/') => bhv.SceneObject.GetFullName(separator);

    /// <summary>A direct child (or "/" path) first; otherwise the first match in the children's subtrees, in child order.</summary>
    public static Transform? FindChildDeep(this Transform targ, string name)
    {
        Transform? direct = targ.Find(name);
        if (direct != null)
        {
            return direct;
        }
        for (int i = 0; i < targ.ChildCount; i++)
        {
            Transform? found = targ.GetChild(i).FindChildDeep(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public static void SetLayerRecursively(this SceneObject targ, int layer)
    {
        if (layer < 0 || layer > 31)
        {
            Log.Info("Layer: " + layer.ToString(CultureInfo.InvariantCulture));
        }
        Transform[] all = targ.GetComponentsInChildren<Transform>(true);
        for (int i = all.Length - 1; i >= 0; i--)
        {
            all[i].SceneObject.Layer = layer;
        }
    }

    public static void SetTagRecursively(this SceneObject targ, string tag)
    {
        Transform[] all = targ.GetComponentsInChildren<Transform>(true);
        for (int i = all.Length - 1; i >= 0; i--)
        {
            all[i].SceneObject.Tag = tag;
        }
    }

    // ---- delayed calls ----

    /// <summary>Calls the method of <paramref name="mb"/> named like <paramref name="method"/>'s after <paramref name="time"/> s of game time.</summary>
    public static void Invoke(this Component mb, DInvokedFunction method, float time) => mb.Invoke(method.Method.Name, time);

    public static void InvokeRepeating(this Component mb, DInvokedFunction method, float time, float repeatRate) =>
        mb.InvokeRepeating(method.Method.Name, time, repeatRate);

    public static void InvokeRepeating(this Component mb, DInvokedFunction method, float interval) =>
        mb.InvokeRepeating(method, interval, interval);

    public static void CancelInvoke(this Component mb, DInvokedFunction method) => mb.CancelInvoke(method.Method.Name);

    /// <summary>Calls <paramref name="method"/> after <paramref name="time"/> real seconds, whatever the time scale.</summary>
    public static void Invoke_TimeScaleIndependent(this Component mb, DInvokedFunction method, float time) =>
        mb.StartCoroutine(_Invoke_TimeScaleIndependent(method, time));

    /// <summary>Calls <paramref name="method"/> once <paramref name="frames"/> frames have passed (0: at once).</summary>
    public static void Invoke_AfterFrames(this Component mb, DInvokedFunction method, int frames) =>
        mb.StartCoroutine(_Invoke_AfterFrames(method, frames));

    private static IEnumerator _Invoke_TimeScaleIndependent(DInvokedFunction method, float time)
    {
        float startTime = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup < startTime + time)
        {
            yield return null;
        }
        method();
    }

    private static IEnumerator _Invoke_AfterFrames(DInvokedFunction method, int frames)
    {
        int startFrame = Time.FrameCount;
        while (Time.FrameCount < startFrame + frames)
        {
            yield return null;
        }
        method();
    }

    // ---- collections and text ----

    /// <summary>"NULL" for a missing array; the elements' text forms joined by <paramref name="separator"/>.</summary>
    public static string StringJoin<T>(this T[]? array, string separator) => array == null ? "NULL" : Join(array, separator);

    public static string StringJoin<T>(this List<T>? array, string separator) => array == null ? "NULL" : Join(array, separator);

    private static string Join<T>(IReadOnlyList<T> items, string separator)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(separator);
            }
            sb.Append(items[i]!.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Appends <paramref name="elements"/> to <paramref name="list"/> in place. Not an extension:
    /// <c>CollectionExtensions.Add</c> takes the same arguments and answers a new array instead.</summary>
    public static void Add<T>(List<T> list, T[] elements) => list.AddRange(elements);

    public static void EnumerateDictionary<K, V>(this IDictionary<K, V> dict, Action<K, V> action)
    {
        foreach (var pair in dict)
        {
            action(pair.Key, pair.Value);
        }
    }

    /// <summary>Sattolo's shuffle: every element leaves its place and the result is one cycle.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = EngineRandom.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>"#RRGGBB", each channel × 255 truncated and written with at least two upper-case hex digits.</summary>
    public static string ToRGBHash(this Color color) =>
        "#" + ((int)(color.R * 255f)).ToString("X2", CultureInfo.InvariantCulture)
            + ((int)(color.G * 255f)).ToString("X2", CultureInfo.InvariantCulture)
            + ((int)(color.B * 255f)).ToString("X2", CultureInfo.InvariantCulture);
}
