namespace Platform;

/// <summary>How tools treat an object: hidden from lists, not editable, not saved.</summary>
[Flags]
public enum EHideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}
