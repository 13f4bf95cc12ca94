/*
 * Picks the start value TransformTween.Startup captures and the transform property
 * TransformTween.Apply writes on each step.
 */
namespace Platform;

/// <summary>What a <see cref="TransformTween"/> animates.</summary>
internal enum ETransformTweenKind
{
    Move,
    LocalMove,
    Jump,
    LocalJump,
    Rotate,
    LocalRotate,
    RotateEuler,
    LocalRotateEuler,
    LookAt,
    Scale,
    PunchScale,
    PunchPosition,
    ShakeScale,
    ShakePosition,
}
