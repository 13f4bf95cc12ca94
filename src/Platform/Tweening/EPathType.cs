namespace Platform;

public enum EPathType
{
    Linear,

    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,
}
