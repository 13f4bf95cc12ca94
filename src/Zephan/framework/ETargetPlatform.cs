/// <summary>The platform a build targets.</summary>
public enum ETargetPlatform
{
    NULL = 0,
    STANDALONE = 1,
    ANDROID = 2,
    IOS = 3,
    WEBPLAYER = 4,
    WEBGL = 5,
    WSA = 6,
    TVOS = 7,
    SWITCH = 8,
}
