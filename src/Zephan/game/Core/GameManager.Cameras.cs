/*
 * Steers the view through static calls that work on the current instance's cameras. ActivateCamera
 * picks a camera by priority, while the target-group methods decide which transforms the group
 * holds. ShakeCamera raises the active camera's noise, and Update counts the time down each frame
 * and then silences that noise.
 */
using Platform;

/// <summary>Camera selection, the weighted target group and the shake.</summary>
public partial class GameManager
{
    public static void ActivateCamera(ECamera camera)
    {
        var gm = _instance;
        if (gm != null)
        {
            // The chosen camera gets 1 and the others 0, so an earlier choice cannot tie with it.
            SetPriority(gm._followCam, camera == ECamera.FOLLOW);
            SetPriority(gm._closeUpCam, camera == ECamera.CLOSE_UP);
            SetPriority(gm._respawnCam, camera == ECamera.RESPAWN);
            SetPriority(gm._boatCam, camera == ECamera.BOAT);
        }
        _currentCamera = camera;
    }

    private static void SetPriority(VirtualCamera? cam, bool isSelected)
    {
        if (cam != null)
        {
            cam.Priority = isSelected ? 1 : 0;
        }
    }

    public static void AddToCameraTargetGroup(Transform? t)
    {
        var group = GetTargetGroup();
        // The Contains test keeps a transform from entering twice and counting with double weight.
        if (group != null && t != null && !group.Contains(t))
        {
            group.AddMember(t, TARGET_GROUP_WEIGHT, TARGET_GROUP_RADIUS);
        }
    }

    public static void RemoveFromCameraTargetGroup(Transform? t)
    {
        var group = GetTargetGroup();
        if (group != null && t != null && group.Contains(t))
        {
            group.RemoveMember(t);
        }
    }

    public static void RemoveAllCameraTargetGroups()
    {
        var group = GetTargetGroup();
        if (group == null)
        {
            return;
        }
        // Runs back to front because a removal shifts later members down: with three members,
        // indexes 2, 1 and 0 each stay valid.
        for (int i = group.MemberCount - 1; i >= 0; i--)
        {
            group.RemoveMemberAt(i);
        }
    }

    private static CameraTargetGroup? GetTargetGroup() =>
        _instance != null && _instance._cameraTargetGroup != null ? _instance._cameraTargetGroup : null;

    public static void ShakeCamera(float intensity, float duration, float frequency = 5f)
    {
        var brain = _brain ? _brain : null;
        var cam = brain != null ? brain.ActiveVirtualCamera : null;
        var noise = cam != null ? cam.Noise : null;
        if (noise == null)
        {
            return;
        }
        // Kept so that Update silences the noise raised here even if another camera has become
        // active by then.
        _channelPerlin = noise;
        noise.AmplitudeGain = intensity;
        noise.FrequencyGain = frequency;
        _shakeDuration = duration;
    }

    protected override void Update()
    {
        base.Update();
        if (_channelPerlin != null && _shakeDuration > 0f)
        {
            // Unscaled: a shake ends on time even while the game is paused.
            _shakeDuration -= Time.UnscaledDeltaTime;
            // A 0.25 s shake at 0.1 s a frame ends on the third frame; later frames skip this
            // block.
            if (_shakeDuration <= 0f)
            {
                _channelPerlin.AmplitudeGain = 0f;
            }
        }
    }
}
