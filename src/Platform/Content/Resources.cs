using System.Text.Json;

namespace Platform;

/// <summary>Resources packed with the game, by name without extension, from content/resources:
/// NAME.json holds a template { "template": { object } } or a data asset { "asset": "Type", "fields": { } };
/// NAME.txt is a text resource; other kinds (sounds, pictures) come from loaders that modules register, and their
/// files are looked for under content/resources first, then under content/ ("sounds/add_coin").
/// "Asset/Part" names a part of a container asset (a mixer group: "mixers/Main/Music1").</summary>
public static class Resources
{
    public delegate EngineObject? DLoader(string filePath, string name);

    private static readonly Dictionary<string, EngineObject?> s_cache = new(StringComparer.Ordinal);
    private static readonly List<(string extension, Type type, DLoader loader)> s_loaders = new();
    private static readonly Dictionary<string, EngineObject> s_registered = new(StringComparer.Ordinal);

    /// <summary>Adds a loader for files with <paramref name="extension"/> (such as ".wav") giving <paramref name="type"/>.</summary>
    public static void RegisterLoader(string extension, Type type, DLoader loader)
    {
        if (!s_loaders.Any(l => l.extension == extension && l.type == type))
        {
            s_loaders.Add((extension, type, loader));
        }
    }

    /// <summary>Makes an in-memory object loadable by name (tests, generated content).</summary>
    public static void Register(string name, EngineObject obj) => s_registered[name] = obj;

    public static T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    public static EngineObject? Load(string name, Type type)
    {
        if (s_registered.TryGetValue(name, out var registered) && type.IsInstanceOfType(registered) && registered)
        {
            return registered;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            var template = LoadTemplate(name);
            return template == null ? null : template.GetComponent(type);
        }
        string key = type.FullName + "|" + name;
        if (s_cache.TryGetValue(key, out var cached) && (cached == null || cached.IsAlive))
        {
            return cached;
        }
        // An asset (data asset, clip) is one object whatever type it is asked for by: a typed load and an untyped one
        // followed by a type test give the same clip; a mixer is also the container of its groups.
        string assetKey = "asset|" + name;
        if (s_cache.TryGetValue(assetKey, out var asset) && asset != null && asset.IsAlive && type.IsInstanceOfType(asset))
        {
            return asset;
        }
        var loaded = LoadUncached(name, type);
        s_cache[key] = loaded;
        if (loaded != null && loaded is not SceneObject)
        {
            s_cache[assetKey] = loaded;
        }
        return loaded;
    }

    /// <summary>A template object (never in a scene; clone it to use it).</summary>
    public static SceneObject? LoadTemplate(string name) => Load(name, typeof(SceneObject)) as SceneObject;

    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        string dir = SafePath(folder);
        if (dir.Length == 0 || !Directory.Exists(dir))
        {
            return Array.Empty<T>();
        }
        var list = new List<T>();
        foreach (var file in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(ContentPaths.Resources, file);
            string name = Path.ChangeExtension(rel, null).Replace('\\', '/');
            if (Load<T>(name) is { } item)
            {
                list.Add(item);
            }
        }
        return list.ToArray();
    }

    private static readonly List<AsyncOperation> s_releases = new();

    /// <summary>Releases resources nothing refers to; done on the next frame, and the loaded-object counts are final
    /// when it completes. Loaded resources stay cached, since scenes compare them by identity (materials, data
    /// assets); the managed heap frees the rest.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        s_releases.Add(op);
        return op;
    }

    internal static void ProcessReleases()
    {
        if (s_releases.Count == 0)
        {
            return;
        }
        var done = s_releases.ToArray();
        s_releases.Clear();
        LoadedAssets.ReleaseUnreferenced();
        foreach (var op in done)
        {
            op.Finish();
        }
    }

    internal static void ClearCache()
    {
        s_releases.Clear();
        s_cache.Clear();
        s_registered.Clear();
    }

    /// <summary>A path inside the resources folder for a name, or "" when the name would leave it.</summary>
    private static string SafePath(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Any(p => p == ".."))
        {
            return string.Empty;
        }
        return Path.Combine(ContentPaths.Resources, name);
    }

    private static EngineObject? LoadUncached(string name, Type type)
    {
        string basePath = SafePath(name);
        if (basePath.Length == 0)
        {
            Log.Error("Invalid resource name: " + LogText.Escape(name));
            return null;
        }
        if (type == typeof(TextResource))
        {
            foreach (var ext in new[] { ".txt", ".json", ".csv", ".xml", ".bytes" })
            {
                if (File.Exists(basePath + ext))
                {
                    return ReadText(basePath + ext, name);
                }
            }
            return null;
        }
        foreach (var (ext, loaderType, loader) in s_loaders)
        {
            if (!type.IsAssignableFrom(loaderType))
            {
                continue;
            }
            // Files read by loaders may also sit elsewhere in content: "sounds/add_coin" is content/sounds/add_coin.wav.
            string file = basePath + ext;
            if (!File.Exists(file))
            {
                file = Path.Combine(ContentPaths.Root, name) + ext;
            }
            if (File.Exists(file))
            {
                try
                {
                    var o = loader(file, name);
                    if (o != null)
                    {
                        o.Name = Path.GetFileName(name);
                    }
                    return o;
                }
                catch (Exception e)
                {
                    Log.Error($"Resource {name}{ext} could not be loaded: {e.Message}");
                    return null;
                }
            }
        }
        string json = basePath + ".json";
        if (File.Exists(json) && (type == typeof(SceneObject) || typeof(DataAsset).IsAssignableFrom(type) || type == typeof(EngineObject)))
        {
            var o = ReadJsonResource(json, name);
            return o != null && type.IsInstanceOfType(o) ? o : null;
        }
        return LoadSubAsset(name, type);
    }

    /// <summary>"Asset/Part/Path" with no file of its own: a part of a container asset (a mixer's group).</summary>
    private static EngineObject? LoadSubAsset(string name, Type type)
    {
        if (type == typeof(SceneObject) || type == typeof(TextResource))
        {
            return null;
        }
        for (int slash = name.LastIndexOf('/'); slash > 0; slash = name.LastIndexOf('/', slash - 1))
        {
            if (Load(name[..slash], typeof(DataAsset)) is ISubAssetContainer container)
            {
                return container.FindSubAsset(name[(slash + 1)..], type);
            }
        }
        return null;
    }

    private static TextResource? ReadText(string path, string name)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new TextResource(Path.GetFileName(name), System.Text.Encoding.UTF8.GetString(bytes), bytes);
        }
        catch (Exception e)
        {
            Log.Error($"Resource {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static EngineObject? ReadJsonResource(string path, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), ContentReader.JSON_OPTIONS);
        }
        catch (Exception e)
        {
            Log.Error($"Content error in {path}: {e.Message}");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            var ctx = new BuildContext(path, true);
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("template", out var template))
            {
                Engine.SuspendAwake();
                try
                {
                    var o = ContentReader.BuildObject(template, null, ctx, "template");
                    if (o == null)
                    {
                        return null;
                    }
                    o._isTemplateAsset = true;
                    ctx.Roots.Add(o);
                    ContentReader.ResolvePending(ctx);
                    if (string.IsNullOrEmpty(o.Name) || o.Name == "New Object")
                    {
                        o.Name = Path.GetFileName(name);
                    }
                    return o;
                }
                finally
                {
                    Engine.ResumeAwake();
                }
            }
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("asset", out var assetType))
            {
                string typeName = assetType.ValueKind == JsonValueKind.String ? assetType.GetString()! : string.Empty;
                var type = TypeRegistry.Find(typeName);
                if (type == null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
                {
                    ctx.Error("asset", $"unknown data asset type \"{typeName}\"");
                    return null;
                }
                var asset = TypeInfoCache.Create<DataAsset>(type);
                asset.Name = Path.GetFileName(name);
                if (root.TryGetProperty("fields", out var fields))
                {
                    ValueReader.SetFields(asset, fields, ctx, "fields");
                }
                else
                {
                    asset.OnCreated();
                }
                return asset;
            }
            ctx.Error("root", "expected \"template\" or \"asset\"");
            return null;
        }
    }
}
