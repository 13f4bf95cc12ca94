namespace Desktop;

/// <summary>One frame's UI times in milliseconds: the UI system's step, building the draw list, drawing it.</summary>
internal readonly record struct UIPhaseSample(double StepMs, double DrawListMs, double DrawingMs)
{
    public double TotalMs => StepMs + DrawListMs + DrawingMs;
}
