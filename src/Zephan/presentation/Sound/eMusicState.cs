/// <summary>Which music track is, or is becoming, the audible one.</summary>
public enum eMusicState
{
    NONE = 0,
    TRACK1 = 1,
    TRACK2 = 2,
}
