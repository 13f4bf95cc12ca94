using System.Diagnostics;
using System.Text.Json;

namespace Platform;

/// <summary>One scene being built from its JSON, possibly over several frames. Its objects live in a scene that is
/// not loaded yet: nothing finds them and no hook of theirs runs until <see cref="Activate"/> adds the whole scene
/// at once and runs the creation hooks, so a scene is always complete before any of its hooks sees it.</summary>
internal sealed class SceneBuild
{
    private readonly JsonDocument _doc;
    private readonly JsonElement _objects;
    private readonly int _count;
    private readonly BuildContext _ctx;
    private int _next;
    private int _nextOverride;
    private int _nextFields;
    private bool _done;

    private SceneBuild(string name, JsonDocument doc, ELoadSceneMode mode)
    {
        _doc = doc;
        Mode = mode;
        Scene = new Scene(name, SceneManager.GetBuildIndex(name), "scenes/" + name + ".json");
        _ctx = new BuildContext("scene " + name, false);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objects) &&
            objects.ValueKind == JsonValueKind.Array)
        {
            _objects = objects;
            _count = objects.GetArrayLength();
        }
        else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out _))
        {
            _ctx.Error("objects", "expected a list of objects");
        }
        else
        {
            _ctx.Error("root", "expected { \"objects\": [ ... ] }");
        }
    }

    public Scene Scene { get; }

    public ELoadSceneMode Mode { get; }

    public bool IsBuilt => _done;

    /// <summary>How far the build is, 0 to 1: the objects, then the fields that refer across the file.</summary>
    public float Fraction
    {
        get
        {
            if (_done)
            {
                return 1f;
            }
            float objects = _count == 0 ? 1f : (float)_next / _count;
            int pending = _ctx.PendingOverrides.Count + _ctx.PendingFields.Count;
            float fields = pending == 0 ? 0f : (float)(_nextOverride + _nextFields) / pending;
            return 0.8f * objects + 0.2f * fields;
        }
    }

    /// <summary>Starts a build, or null (with the error logged) when the JSON does not parse.</summary>
    public static SceneBuild? Begin(string name, string json, ELoadSceneMode mode)
    {
        try
        {
            return new SceneBuild(name, JsonDocument.Parse(json, ContentReader.JSON_OPTIONS), mode);
        }
        catch (JsonException e)
        {
            Log.Error($"Content error in scene {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Builds on until done or until <paramref name="budgetMs"/> has passed (at least one step is made;
    /// null: no limit). True when the whole scene is built.</summary>
    public bool Advance(double? budgetMs)
    {
        if (_done)
        {
            return true;
        }
        long start = Stopwatch.GetTimestamp();
        var previousTarget = Engine.BuildTarget;
        Engine.SuspendAwake();
        Engine.BuildTarget = Scene;
        try
        {
            do
            {
                if (!Step())
                {
                    _done = true;
                    _ctx.PendingOverrides.Clear();
                    _ctx.PendingFields.Clear();
                    _doc.Dispose();
                    return true;
                }
            }
            while (budgetMs == null || Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs.Value);
            return false;
        }
        finally
        {
            Engine.BuildTarget = previousTarget;
            Engine.ResumeAwake();
        }
    }

    /// <summary>One object (with its children), one template's overrides or one object's fields; false when
    /// nothing was left. Overrides go first: they may add fields to set. A fault in one is a content error at its
    /// place, never an exception out of the frame.</summary>
    private bool Step()
    {
        string place = "objects";
        try
        {
            if (_next < _count)
            {
                int i = _next++;
                place = $"objects[{i}]";
                var o = ContentReader.BuildObject(_objects[i], null, _ctx, place);
                if (o != null)
                {
                    _ctx.Roots.Add(o);
                }
                return true;
            }
            if (_nextOverride < _ctx.PendingOverrides.Count)
            {
                var (root, overrides, overridesPlace) = _ctx.PendingOverrides[_nextOverride++];
                place = overridesPlace;
                ContentReader.ApplyOverrides(root, overrides, _ctx, place);
                return true;
            }
            if (_nextFields < _ctx.PendingFields.Count)
            {
                var (target, fields, fieldsPlace) = _ctx.PendingFields[_nextFields++];
                place = fieldsPlace;
                ValueReader.SetFields(target, fields, _ctx, place);
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ctx.Error(place, e.Message);
            return true;
        }
    }

    /// <summary>Drops a build that will not be activated: its objects go without hooks (none has run).</summary>
    public void Abandon()
    {
        if (!_done)
        {
            _done = true;
            _doc.Dispose();
        }
        foreach (var root in Scene._roots.ToArray())
        {
            Engine.DestroyImmediate(root);
        }
        Scene._roots.Clear();
    }
}
