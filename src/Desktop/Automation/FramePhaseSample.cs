namespace Desktop;

/// <summary>One frame's main parts in milliseconds: the engine's step (the game), the 3D pass (clearing the
/// window and drawing every camera) and the present (handing the frame to the display).</summary>
internal readonly record struct FramePhaseSample(double StepMs, double SceneMs, double PresentMs);
