/*
 * Keeps registered objects in view by fading whatever blocks the camera's line to them. Each frame
 * Update casts a sphere from the camera towards every registered object, gathers the blocking
 * objects that have a renderer, and passes them to FadeObstructions. That method adds new ones to
 * the hidden list and lets StepFade move each entry's alpha down while it blocks, or back up once
 * it does not. Options, materials and markers are cached per object, and a NotifyFadeSystem marker
 * clears these entries when the object is destroyed. Lookups go by reference so that they still
 * work for destroyed objects.
 */
using System.Numerics;
using Platform;

/// <summary>Fades out scene objects that stand between the camera and objects that must stay visible, and fades
/// them back in once the view is clear.</summary>
public class FadeObstructionsManager : Component
{
    public const string DEBUG_LOG_PREFIX = "[FadeObstructionManager] ";

    public class FadeObject
    {
        public FadeObject(SceneObject sceneObject, FadeObjectOptions? options)
        {
            _pSceneObject = sceneObject;
            _pOptions = options;
        }

        public SceneObject _pSceneObject { get; }

        public FadeObjectOptions? _pOptions { get; }

        /// <summary>
        /// This is the alpha itself: 1 is opaque and lower values are more see-through.
        /// </summary>
        public float _pTransparencyLevel { get; set; } = 1f;
    }

    /// <summary>Placed on an obstructing object to override the manager's settings for it.</summary>
    public class FadeObjectOptions : Component
    {
        /// <summary>
        /// Each value below counts only when its own flag is set; otherwise the manager's setting
        /// applies.
        /// </summary>
        [SerializeField] public bool _overrideFadeOutSeconds = false;
        [SerializeField] public float _fadeOutSeconds = 0f;
        [SerializeField] public bool _overrideFadeInSeconds = false;
        [SerializeField] public float _fadeInSeconds = 0f;
        [SerializeField] public bool _overrideFinalAlpha = false;
        [SerializeField] public float _finalAlpha = 0f;
    }

    /// <summary>Marker on every registered and faded object: its destruction takes the object off the lists.</summary>
    public class NotifyFadeSystem : Component
    {
        protected override void OnDestroy()
        {
            // Reads the field and not _pInstance, so that an object being destroyed does not set
            // off a scene search for a manager.
            var manager = _instance;
            if (!ReferenceEquals(manager, null))
            {
                manager.Forget(SceneObject);
            }
        }
    }

    private static FadeObstructionsManager? _instance;

    [SerializeField] private Camera? _camera = null;
    [SerializeField] private float _fadeOutSeconds = 1f;
    [SerializeField] private float _fadeInSeconds = 1f;
    [SerializeField] private float _rayRadius = 0.25f;
    [SerializeField] private float _finalAlpha = 0.1f;
    [SerializeField] private int _layerMask = ~0;
    [SerializeField] private List<FadeObject> _hiddenObjects = new();
    [SerializeField] private List<SceneObject> _shouldBeVisibleObjects = new();
    [SerializeField] private List<SceneObject> _objectsInWay = new();
    /// <summary>
    /// Shared by all casts and only ever grown, so that a usual frame allocates nothing. Its
    /// contents are valid only up to the count of the latest cast.
    /// </summary>
    private RaycastHit[] _hits = new RaycastHit[16];

    // Keyed by reference: a destroyed object must still find its own entry.
    private readonly Dictionary<SceneObject, FadeObjectOptions?> _objToFadeOptionsDict = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, NotifyFadeSystem> _objToNotificationDict = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Material[]> _objToMaterialsDict = new(ReferenceEqualityComparer.Instance);

    static FadeObstructionsManager()
    {
        Engine.Resetting += () => _instance = null;
    }

    public static FadeObstructionsManager? _pInstance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindObjectOfType<FadeObstructionsManager>();
            }
            // Turns a destroyed manager into a plain null for the caller.
            return _instance ? _instance : null;
        }
    }

    internal IReadOnlyList<FadeObject> _pHiddenObjects => _hiddenObjects;

    protected override void Awake()
    {
        // The first manager to wake keeps the role; a later one does not replace it while it
        // lives.
        if (_instance == null)
        {
            _instance = this;
        }
        if (_camera == null)
        {
            _camera = Camera.Main;
        }
    }

    protected override void OnDestroy()
    {
        // Only the current instance may clear the field, so destroying a second manager leaves the
        // first in place.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public void RegisterShouldBeVisible(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }
        if (IndexOfReference(_shouldBeVisibleObjects, obj) < 0)
        {
            _shouldBeVisibleObjects.Add(obj);
        }
        EnsureNotification(obj);
    }

    public void UnRegisterShouldBeVisible(SceneObject? obj)
    {
        // Tested by reference because Forget calls this for an object being destroyed, which the
        // engine's own null comparison may already treat as null.
        if (!ReferenceEquals(obj, null))
        {
            int i = IndexOfReference(_shouldBeVisibleObjects, obj);
            if (i >= 0)
            {
                _shouldBeVisibleObjects.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Stays true while the object fades back in, until its entry is dropped.
    /// </summary>
    public bool IsHidden(SceneObject? obj) => obj != null && IndexOfHidden(obj) >= 0;

    /// <summary>Takes the object off the hidden list without restoring its alpha.</summary>
    public void RemoveFadingObject(SceneObject? obj)
    {
        if (ReferenceEquals(obj, null))
        {
            return;
        }
        int i = IndexOfHidden(obj);
        if (i >= 0)
        {
            _hiddenObjects.RemoveAt(i);
        }
    }

    protected override void Update()
    {
        var cam = _camera != null ? _camera : null;
        if (cam == null)
        {
            // Without a camera the fades are not stepped either, so half-faded objects keep their
            // alpha.
            return;
        }
        _objectsInWay.Clear();
        Vector3 from = cam.Transform.Position;
        foreach (var keep in _shouldBeVisibleObjects)
        {
            if (keep == null)
            {
                continue;
            }
            Vector3 v = keep.Transform.Position - from;
            float length = v.Length();
            // An object exactly at the camera has no direction, and dividing by its zero length
            // would give an invalid one.
            if (length <= 0f)
            {
                continue;
            }
            // Trigger volumes (zones, tile boxes) never obstruct the view.
            int count = CastInto(from, v / length, length);
            for (int i = 0; i < count; i++)
            {
                var obj = _hits[i].Collider.SceneObject;
                // Objects that must stay visible are never faded, even when one stands before
                // another, and an obstacle hit by several casts is listed once.
                if (IndexOfReference(_shouldBeVisibleObjects, obj) >= 0 || IndexOfReference(_objectsInWay, obj) >= 0)
                {
                    continue;
                }
                if (obj.GetComponentInChildren<Renderer>() != null)
                {
                    _objectsInWay.Add(obj);
                }
            }
        }
        // Called even with an empty list, because objects that no longer block still have to fade
        // back in.
        FadeObstructions(_objectsInWay);
    }

    /// <summary>Every hit of the sphere cast into the reused buffer, grown while it is full.</summary>
    private int CastInto(Vector3 from, Vector3 direction, float length)
    {
        while (true)
        {
            int count = Physics.SphereCastNonAlloc(from, _rayRadius, direction, _hits, length, _layerMask, EQueryTriggerInteraction.Ignore);
            // A full buffer cannot show whether hits were cut off, so exactly 16 hits in 16 slots
            // cause one more cast with 32, which then returns 16.
            if (count < _hits.Length)
            {
                return count;
            }
            _hits = new RaycastHit[_hits.Length * 2];
        }
    }

    /// <summary>Starts fading the objects in the way and steps every fading object, dropping those done.</summary>
    public void FadeObstructions(List<SceneObject> objectsInWay)
    {
        foreach (var obj in objectsInWay)
        {
            // An object already on the list keeps its entry, so one that blocks again while fading
            // in continues from its current alpha and does not jump.
            if (obj == null || IndexOfHidden(obj) >= 0)
            {
                continue;
            }
            if (!_objToFadeOptionsDict.TryGetValue(obj, out var options))
            {
                options = obj.GetComponent<FadeObjectOptions>();
                // A missing component is cached as null too, so it is looked up once per object;
                // options added later are not noticed.
                _objToFadeOptionsDict[obj] = options;
            }
            // A final alpha of 1 means the object should never fade, so it gets no entry at all.
            if (options != null && options._overrideFinalAlpha && options._finalAlpha == 1f)
            {
                continue;
            }
            _hiddenObjects.Add(new FadeObject(obj, options));
            EnsureNotification(obj);
        }

        // Each call advances the fades by a whole frame's time, so calling this again in the same
        // frame would make them run faster.
        float dt = Time.DeltaTime;
        int kept = 0;
        for (int i = 0; i < _hiddenObjects.Count; i++)
        {
            var fade = _hiddenObjects[i];
            if (StepFade(fade, objectsInWay, dt))
            {
                // Compacts the list in place and in order. The write index never passes the read
                // index: of three entries with the second done, the third moves to slot 1 and the
                // last slot is cut off.
                _hiddenObjects[kept++] = fade;
            }
        }
        _hiddenObjects.RemoveRange(kept, _hiddenObjects.Count - kept);
    }

    // False when the object is done (back to opaque, or gone).
    private bool StepFade(FadeObject fade, List<SceneObject> objectsInWay, float dt)
    {
        var obj = fade._pSceneObject;
        if (obj == null)
        {
            return false;
        }
        var o = fade._pOptions != null ? fade._pOptions : null;
        float fadeOut = o != null && o._overrideFadeOutSeconds ? o._fadeOutSeconds : _fadeOutSeconds;
        float fadeIn = o != null && o._overrideFadeInSeconds ? o._fadeInSeconds : _fadeInSeconds;
        float finalAlpha = o != null && o._overrideFinalAlpha ? o._finalAlpha : _finalAlpha;
        float t = fade._pTransparencyLevel;
        if (IndexOfReference(objectsInWay, obj) >= 0)
        {
            if (finalAlpha < t)
            {
                // The seconds are for a full change from 1 to 0, so the default 1 second down to
                // 0.1 takes about 0.9; a step of 0.02 seconds lowers alpha from 1 to 0.98. A
                // duration of 0 or less jumps straight to the end value.
                t = fadeOut > 0f ? MathF.Max(finalAlpha, t - dt / fadeOut) : finalAlpha;
                fade._pTransparencyLevel = t;
                SetAlpha(obj, t);
            }
            // Kept for as long as it blocks, even after the final alpha is reached, since the
            // entry is needed for fading back in.
            return true;
        }
        // Reached one step after the fade-in ends: the step before wrote alpha 1 to the materials,
        // so the entry is dropped only once the object is opaque.
        if (t >= 1f)
        {
            return false;
        }
        t = fadeIn > 0f ? MathF.Min(1f, t + dt / fadeIn) : 1f;
        fade._pTransparencyLevel = t;
        SetAlpha(obj, t);
        return true;
    }

    private void SetAlpha(SceneObject obj, float alpha)
    {
        if (!_objToMaterialsDict.TryGetValue(obj, out var materials))
        {
            var renderer = obj.GetComponentInChildren<Renderer>();
            // Only the first renderer found is faded, and its materials are kept until the object
            // is destroyed. An object without one caches an empty array, so the search is not
            // repeated.
            materials = renderer != null ? renderer.Materials : Array.Empty<Material>();
            _objToMaterialsDict[obj] = materials;
        }
        foreach (var m in materials)
        {
            if (m != null)
            {
                Color c = m.Color;
                m.Color = new Color(c.R, c.G, c.B, alpha);
            }
        }
    }

    private void EnsureNotification(SceneObject obj)
    {
        // One marker per object is enough, whether it is registered, faded or both; a second would
        // only repeat the clean-up.
        if (_objToNotificationDict.ContainsKey(obj))
        {
            return;
        }
        _objToNotificationDict[obj] = obj.AddComponent<NotifyFadeSystem>();
    }

    // A destroyed object leaves every list and cache.
    private void Forget(SceneObject obj)
    {
        // The object is already being destroyed here, so each removal matches by reference.
        // Entries left behind would keep it and its materials in memory.
        UnRegisterShouldBeVisible(obj);
        RemoveFadingObject(obj);
        int i = IndexOfReference(_objectsInWay, obj);
        if (i >= 0)
        {
            _objectsInWay.RemoveAt(i);
        }
        _objToFadeOptionsDict.Remove(obj);
        _objToNotificationDict.Remove(obj);
        _objToMaterialsDict.Remove(obj);
    }

    private int IndexOfHidden(SceneObject obj)
    {
        for (int i = 0; i < _hiddenObjects.Count; i++)
        {
            if (ReferenceEquals(_hiddenObjects[i]._pSceneObject, obj))
            {
                return i;
            }
        }
        return -1;
    }

    private static int IndexOfReference(List<SceneObject> list, SceneObject obj)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], obj))
            {
                return i;
            }
        }
        return -1;
    }
}
