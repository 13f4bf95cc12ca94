/*
 * Runs the sequence from the player's death to play resuming, as one coroutine on the manager. The
 * music fades at once, the death popup shows after 3 seconds, and the respawn follows a second
 * later. Music and popup are restored even when no hub or player is found. Singletons are read
 * again after the waits, since they may have changed meanwhile.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The player's death and respawn at the nearest hub.</summary>
public partial class GameManager
{
    public static void OnPlayerDeath()
    {
        if (_instance != null)
        {
            _instance.StartCoroutine(_instance.DeathAndRespawn());
        }
    }

    private IEnumerator DeathAndRespawn()
    {
        var sound = SoundFacade._pInstance;
        if (sound != null)
        {
            sound.FadeMusicOut(2f);
        }
        yield return new WaitForSeconds(3f);

        var popup = ScreenOverlayPlayerDeath._pInstance;
        var screenFacade = Facades<ScreenFacade>.Instance;
        if (popup != null && !popup._pIsShowing && screenFacade != null)
        {
            screenFacade.ShowPopupOverlay(popup);
        }
        yield return new WaitForSeconds(1f);

        var player = _pPlayer;
        var hub = GetNearestHub(_pPlayerPosition);
        var respawnPoint = hub != null ? hub.GetPlayerRespawnPoint() : null;
        if (hub != null && player != null)
        {
            Vector3 pos = respawnPoint != null ? respawnPoint.Position : hub.Transform.Position;
            Quaternion rot = respawnPoint != null ? respawnPoint.Rotation : hub.Transform.Rotation;
            // Open ground near the respawn point is preferred; if none is found, the hub's own
            // point is used unchanged.
            if (TryGetOpenPlayerPosition(pos, out var open))
            {
                pos = open;
            }
            player.Respawn(pos, rot);
            // Emptying the group first drops whatever the fight had added, leaving the player as
            // its sole member.
            RemoveAllCameraTargetGroups();
            AddToCameraTargetGroup(player.Transform);
            yield return new WaitForSeconds(0.5f);
            if (_cameraTargetGroup != null)
            {
                _cameraTargetGroup.Transform.Position = pos;
            }
        }

        sound = SoundFacade._pInstance;
        if (sound != null)
        {
            sound.PlayMusic(GlobalDefines.AUDIO_MUSIC, 0f, false);
        }
        popup = ScreenOverlayPlayerDeath._pInstance;
        if (popup != null && popup._pIsShowing)
        {
            popup.FadeOut();
        }
    }
}
