namespace Platform;

/// <summary>The graphics interface in use; Null when nothing draws.</summary>
public enum EGraphicsDeviceType
{
    Null = 4,
    OpenGLES2 = 8,
    OpenGLES3 = 11,
    OpenGLCore = 17,
    Vulkan = 21,
}
