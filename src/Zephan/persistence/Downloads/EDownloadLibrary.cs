/// <summary>
/// Names the selectable download libraries; an unset value reads ENGINE_LEGACY.
/// </summary>
public enum EDownloadLibrary
{
    ENGINE_LEGACY = 0,
    ALT_HTTP = 1,
    ENGINE_WEBREQUEST = 2,
}
