/*
 * Turns the bytes of a zip into checked scene texts that SceneManager can load by name.
 * LoadFromFile reads the file and passes its bytes to LoadFromMemory, which has Decode read the
 * manifest and then read and check each scene it lists. Refusals travel as exceptions up to
 * LoadFromMemory, which makes them an error text and a null result. An accepted archive joins the
 * shared s_loaded list and adds its source delegate to SceneManager, whose FindJson asks the
 * sources before the content folder. Unload undoes both steps, and an engine reset unloads
 * whatever is still in the list.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Platform;

/// <summary>A scene archive (".assetbundle"): a zip holding "manifest.json" and scenes in the same JSON as the
/// build's. While loaded, its scenes load by name through <see cref="SceneManager"/>; unloading it keeps the
/// objects already loaded from it. Archives may come from the writable folder, so they are untrusted data: entries
/// are read in memory by the names the manifest gives (never extracted to disk), entry count and unpacked size are
/// capped, every component type must be one registered for content, and nothing in them is run as code. A
/// malformed archive is refused with an error text; decoding never throws.</summary>
public sealed class SceneArchive
{
    public const string MANIFEST_ENTRY = "manifest.json";
    public const int FORMAT_VERSION = 1;
    /// <summary>
    /// Counts what the zip itself holds, including entries the manifest does not mention: 256 pass,
    /// 257 are refused.
    /// </summary>
    public const int MAX_ENTRIES = 256;
    /// <summary>
    /// One allowance for the whole archive, not per entry: a manifest of 1 MB leaves 63 MB for the
    /// scenes. An entry listed under two scene names is read twice and counted twice.
    /// </summary>
    public const long MAX_UNPACKED_BYTES = 64L * 1024 * 1024;
    public const long MAX_ARCHIVE_BYTES = 64L * 1024 * 1024;

    /// <summary>
    /// In load order. No scene name occurs in two of these archives, because LoadFromMemory refuses
    /// a clash.
    /// </summary>
    private static readonly List<SceneArchive> s_loaded = new();

    private readonly Dictionary<string, string> _scenes;
    /// <summary>
    /// Held in a field so that Unload gives RemoveSceneSource the same delegate that AddSceneSource
    /// received; the source list finds it by delegate equality.
    /// </summary>
    private readonly SceneManager.DSceneSource _source;

    static SceneArchive()
    {
        // SceneManager.ResetState leaves the source list as it is, so this handler is what takes
        // the archives' sources out on a reset. The static constructor runs once, so the handler
        // is added once.
        Engine.Resetting += () =>
        {
            // Walks a copy because Unload removes the archive from s_loaded, and changing a list
            // during its own foreach throws.
            foreach (var a in s_loaded.ToArray())
            {
                a.Unload();
            }
        };
    }

    private SceneArchive(string name, Dictionary<string, string> scenes)
    {
        Name = name;
        _scenes = scenes;
        // Null tells FindJson to go on to the next source and then to the content folder, so an
        // unloaded archive behaves as if it had no scenes.
        _source = n => IsLoaded && _scenes.TryGetValue(n, out var json) ? json : null;
    }

    public string Name { get; }

    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    public bool IsLoaded { get; private set; }

    /// <summary>
    /// A live view of the list, not a snapshot: a caller that unloads archives while looping over
    /// it must copy it first.
    /// </summary>
    public static IReadOnlyList<SceneArchive> AllLoaded => s_loaded;

    public static SceneArchive? LoadFromFile(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            // Stands inside the try because FileInfo throws on a null or empty path, which then
            // also ends as an error text.
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "Scene archive not found: " + path;
                return null;
            }
            // Tested before the read so that an oversized file is not pulled into memory.
            // LoadFromMemory tests the length again because it can be called directly.
            if (info.Length > MAX_ARCHIVE_BYTES)
            {
                error = "Scene archive too large: " + path;
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            error = "Scene archive could not be read: " + e.Message;
            return null;
        }
        return LoadFromMemory(bytes, out error);
    }

    public static SceneArchive? LoadFromMemory(byte[]? data, out string? error)
    {
        error = null;
        if (data == null || data.Length == 0)
        {
            error = "Scene archive is empty";
            return null;
        }
        if (data.Length > MAX_ARCHIVE_BYTES)
        {
            error = "Scene archive too large";
            return null;
        }
        try
        {
            var scenes = Decode(data, out string name);
            // FindJson takes the first source that answers, so a second scene of the same name
            // would be unreachable while the first archive is loaded. This also refuses loading
            // the same archive twice without an Unload in between.
            foreach (var loaded in s_loaded)
            {
                foreach (var scene in scenes.Keys)
                {
                    if (loaded._scenes.ContainsKey(scene))
                    {
                        throw new ContentException("scene \"" + LogText.Escape(scene) + "\" is already loaded from archive \"" + LogText.Escape(loaded.Name) + "\"");
                    }
                }
            }
            // Reached only after decoding and the clash check, so a refused archive leaves nothing
            // behind in s_loaded or SceneManager. IsLoaded is set before the source is added,
            // since the source answers null without it.
            var archive = new SceneArchive(name, scenes) { IsLoaded = true };
            s_loaded.Add(archive);
            SceneManager.AddSceneSource(archive._source);
            return archive;
        }
        catch (Exception e)
        {
            // Whatever the bytes hold, a bad archive is an error text, never an exception.
            error = "Scene archive could not be decoded: " + e.Message;
            return null;
        }
    }

    /// <summary>Its scenes can no longer be loaded; objects already loaded from them stay.</summary>
    public void Unload()
    {
        if (!IsLoaded)
        {
            return;
        }
        IsLoaded = false;
        s_loaded.Remove(this);
        SceneManager.RemoveSceneSource(_source);
    }

    /// <summary>
    /// Returns scene names mapped to their JSON texts, or throws on the first problem, be it a
    /// ContentException or one from the zip or JSON library. Its caller must catch them all.
    /// </summary>
    private static Dictionary<string, string> Decode(byte[] data, out string name)
    {
        using var zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
        if (zip.Entries.Count > MAX_ENTRIES)
        {
            throw new ContentException("more than " + MAX_ENTRIES + " entries");
        }
        long budget = MAX_UNPACKED_BYTES;
        string manifestText = ReadEntry(zip, MANIFEST_ENTRY, ref budget);
        using var manifest = JsonDocument.Parse(manifestText, ContentReader.JSON_OPTIONS);
        var root = manifest.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("manifest is not an object");
        }
        // The kind is tested first because TryGetInt32 throws on a value that is not a number. A
        // missing format, the text "1" and the number 1.5 are all refused.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FORMAT_VERSION)
        {
            throw new ContentException("manifest format is not " + FORMAT_VERSION);
        }
        name = string.Empty;
        // The name is optional and stays empty when missing, but one that is present and not a
        // string, null included, refuses the archive.
        if (root.TryGetProperty("name", out var n))
        {
            name = n.ValueKind == JsonValueKind.String ? n.GetString() ?? string.Empty : throw new ContentException("manifest name is not a text");
        }
        if (!root.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException("manifest has no scene list");
        }
        var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in list.EnumerateArray())
        {
            // A wrong shape or kind becomes an empty string here, so the single test below refuses
            // every such case. TryGetProperty throws on anything but an object, hence the kind
            // test before it.
            string sceneName = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var sn) && sn.ValueKind == JsonValueKind.String ? sn.GetString()! : string.Empty;
            string entry = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("entry", out var se) && se.ValueKind == JsonValueKind.String ? se.GetString()! : string.Empty;
            // IsBuildScene answers false for names with separators or ".." without looking in the
            // folder, so they must be stopped before it is asked. The entry name may contain
            // slashes, as it serves only as a lookup key within the zip.
            if (sceneName.Length == 0 || sceneName.Contains('/') || sceneName.Contains('\\') || sceneName.Contains("..") || entry.Length == 0)
            {
                throw new ContentException("bad scene entry in the manifest");
            }
            // Without this test the archive's text would win, because FindJson asks the sources
            // before it looks for the build's file.
            if (SceneManager.IsBuildScene(sceneName))
            {
                // A build scene always loads from the build: an archive never stands in for it.
                throw new ContentException("scene \"" + LogText.Escape(sceneName) + "\" has the name of a build scene");
            }
            if (scenes.ContainsKey(sceneName))
            {
                throw new ContentException("scene \"" + LogText.Escape(sceneName) + "\" listed twice");
            }
            string json = ReadEntry(zip, entry, ref budget);
            CheckScene(sceneName, json);
            scenes.Add(sceneName, json);
        }
        if (scenes.Count == 0)
        {
            throw new ContentException("archive holds no scene");
        }
        return scenes;
    }

    /// <summary>Reads one entry into memory, counting what it really unpacks to (not what its header claims).</summary>
    private static string ReadEntry(ZipArchive zip, string entryName, ref long budget)
    {
        var entry = zip.GetEntry(entryName) ?? throw new ContentException("entry \"" + LogText.Escape(entryName) + "\" is missing");
        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Charged before the chunk is kept, so the buffer cannot outgrow the allowance. With
            // 10,000 bytes left, a chunk of 16,384 brings the budget to -6,384 and throws; ending
            // at exactly 0 is accepted.
            budget -= read;
            if (budget < 0)
            {
                throw new ContentException("unpacked size over " + MAX_UNPACKED_BYTES + " bytes");
            }
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a copy but may return an array longer than the content, so the length
        // must be given. The budget keeps that length well within an int.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The scene must parse and name only component types registered for content: those of its
    /// components, of the references in their fields and of its template instances' overrides, all checked here
    /// so that building it never looks up a type name it did not pass.</summary>
    private static void CheckScene(string sceneName, string json)
    {
        // Uses the same options as SceneBuild.Begin, which parses the text again when the scene
        // loads, so what parses here parses there too.
        using var doc = JsonDocument.Parse(json, ContentReader.JSON_OPTIONS);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException("scene \"" + LogText.Escape(sceneName) + "\" is not { \"objects\": [ ... ] }");
        }
        CheckObjects(sceneName, objects);
    }

    /// <summary>
    /// Walks the object tree depth first, calling itself for children. The three lists are
    /// optional: one that is missing or not an array is passed over, whereas an object that is not
    /// a JSON object refuses the archive.
    /// </summary>
    private static void CheckObjects(string sceneName, JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException("scene \"" + LogText.Escape(sceneName) + "\" holds an object that is not a JSON object");
            }
            if (o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in components.EnumerateArray())
                {
                    string typeName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
                    CheckComponentType(sceneName, typeName);
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("fields", out var fields))
                    {
                        CheckReferences(sceneName, fields);
                    }
                }
            }
            if (o.TryGetProperty("overrides", out var overrides) && overrides.ValueKind == JsonValueKind.Array)
            {
                foreach (var ov in overrides.EnumerateArray())
                {
                    if (ov.ValueKind != JsonValueKind.Object)
                    {
                        continue;
                    }
                    // An override may leave out its component, unlike an item of the components
                    // list, whose type is checked even when missing.
                    if (ov.TryGetProperty("component", out var ct))
                    {
                        CheckComponentType(sceneName, ct.ValueKind == JsonValueKind.String ? ct.GetString()! : string.Empty);
                    }
                    if (ov.TryGetProperty("fields", out var fields))
                    {
                        CheckReferences(sceneName, fields);
                    }
                }
            }
            if (o.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                CheckObjects(sceneName, children);
            }
        }
    }

    /// <summary>Every { "ref": ..., "component": "Type" } anywhere in a value names a registered component type.</summary>
    private static void CheckReferences(string sceneName, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                CheckReferences(sceneName, item);
            }
            return;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        // Both keys are needed for a reference. In { "target": { "ref": "a", "component": "Door" }
        // } the outer object has neither, so the loop below descends into "target", where Door is
        // checked.
        if (value.TryGetProperty("ref", out _) && value.TryGetProperty("component", out var ct))
        {
            CheckComponentType(sceneName, ct.ValueKind == JsonValueKind.String ? ct.GetString()! : string.Empty);
        }
        // Runs for references as well, so one nested inside another is still found.
        foreach (var p in value.EnumerateObject())
        {
            CheckReferences(sceneName, p.Value);
        }
    }

    private static void CheckComponentType(string sceneName, string typeName)
    {
        // Accepted by name alone, ahead of the registry lookup.
        if (typeName == nameof(Transform))
        {
            return;
        }
        var type = TypeRegistry.Find(typeName);
        // Being registered is not enough: a type that does not derive from Component is refused
        // with the same text as an unknown name.
        if (type == null || !typeof(Component).IsAssignableFrom(type))
        {
            throw new ContentException("scene \"" + LogText.Escape(sceneName) + "\" names the unknown component type \"" + LogText.Escape(typeName) + "\"");
        }
    }
}
