namespace Platform;

/// <summary>How a tween with several loops repeats.</summary>
public enum ELoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every second loop plays backwards.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last one ended (start + n × change).</summary>
    Incremental,
}
