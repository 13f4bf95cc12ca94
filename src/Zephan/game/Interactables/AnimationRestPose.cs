/*
 * Of records an object's local position and rotation before its animation moves it, and
 * StopAndRestore later writes them back.
 */
using System.Numerics;
using Platform;

/// <summary>Where an idle animation's object rests, so stopping the animation puts it back.</summary>
internal struct AnimationRestPose
{
    private Vector3 _localPosition;
    private Quaternion _localRotation;

    public static AnimationRestPose Of(Animation? animation)
    {
        // A default quaternion is all zeros, which is no rotation, so identity is set for the null
        // case.
        var pose = new AnimationRestPose { _localRotation = Quaternion.Identity };
        if (animation != null)
        {
            pose._localPosition = animation.Transform.LocalPosition;
            pose._localRotation = animation.Transform.LocalRotation;
        }
        return pose;
    }

    public readonly void StopAndRestore(Animation? animation)
    {
        if (animation == null)
        {
            return;
        }
        // Stopped first, so the animation can't overwrite the restored pose.
        animation.Stop();
        animation.Transform.LocalPosition = _localPosition;
        animation.Transform.LocalRotation = _localRotation;
    }
}
