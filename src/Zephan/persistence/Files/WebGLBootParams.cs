using Platform;

/// <summary>Start-up job standing for a web page's boot parameters; it finishes in the frame it starts.</summary>
public class WebGLBootParams : InitialisationObject
{
    public const string DEFAULT_JAVASCRIPT_GET_BOOT_PARAMS = "GetBootParams";
    public const string DEFAULT_EDITOR_BOOT_PARAMS = "lang=EN";

    [SerializeField] private string _editorBootParams = DEFAULT_EDITOR_BOOT_PARAMS;

    public string _pEditorBootParams => _editorBootParams;

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(SceneObject);
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.FINISHED;
    }
}
