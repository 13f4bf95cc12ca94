// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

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

        public float _pTransparencyLevel { get; set; } = 1f;
    }

    /// <summary>Placed on an obstructing object to override the manager's settings for it.</summary>
    public class FadeObjectOptions : Component
    {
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

    private readonly Dictionary<SceneObject, FadeObjectOptions?> _objToFadeOptionsDict = new();
    private readonly Dictionary<SceneObject, NotifyFadeSystem> _objToNotificationDict = new();
    private readonly Dictionary<SceneObject, Material[]> _objToMaterialsDict = new();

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
            return _instance ? _instance : null;
        }
    }

    public void RegisterShouldBeVisible(SceneObject? obj)
    {
        if (obj != null && !_shouldBeVisibleObjects.Contains(obj))
        {
            _shouldBeVisibleObjects.Add(obj);
        }
    }

    public void UnRegisterShouldBeVisible(SceneObject? obj)
    {
        if (obj != null)
        {
            _shouldBeVisibleObjects.Remove(obj);
        }
    }

    public bool IsHidden(SceneObject? obj) => obj != null && _hiddenObjects.Exists(f => f._pSceneObject == obj);

    public void RemoveFadingObject(SceneObject? obj)
    {
        if (obj != null)
        {
            _hiddenObjects.RemoveAll(f => f._pSceneObject == obj);
        }
    }

    public void FadeObstructions(List<SceneObject> objectsInWay)
    {
    }
}
