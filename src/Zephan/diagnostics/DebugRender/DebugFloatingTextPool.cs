using Platform;
using TolvarEngine;

/// <summary>The pool of one-frame world labels, cloned from the packaged template "DebugFloatingText".</summary>
public class DebugFloatingTextPool : DebugRenderPrefabPool<DebugFloatingTextPool, DebugFloatingText>
{
    public new const string LOG_TAG = "[DebugFloatingTextPool] ";
    public const string PREFAB_NAME = "DebugFloatingText";

    protected override DebugFloatingText? _pPrefab
    {
        get
        {
            var template = Resources.LoadTemplate(PREFAB_NAME);
            return template == null ? null : template.GetComponent<DebugFloatingText>();
        }
    }
}
