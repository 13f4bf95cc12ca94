namespace Platform;

/// <summary>How a rotation tween gets to its end angles.</summary>
public enum ERotateMode
{
    /// <summary>The shortest way between the two orientations (never more than 180°).</summary>
    Shortest,

    /// <summary>Each Euler angle goes from its start value to the given value, so 720 turns twice.</summary>
    Beyond360,
}
