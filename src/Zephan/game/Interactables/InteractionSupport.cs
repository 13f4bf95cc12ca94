using Platform;

/// <summary>Steps the interactables and the quest givers share: who entered a zone, the HUD button offer, and the
/// close-up view around a hand-over.</summary>
internal static class InteractionSupport
{
    /// <summary>The player when the other object is tagged "Player", else none.</summary>
    public static Player? GetPlayer(SceneObject? other)
    {
        if (other == null || !other.CompareTag(GlobalDefines.TAG_PLAYER))
        {
            return null;
        }
        var player = other.GetComponent<Player>();
        if (player == null)
        {
            player = GameManager._pPlayer;
        }
        return player != null ? player : null;
    }

    /// <summary>Shows a HUD button panel with the handler on its button (nothing without a game screen).</summary>
    public static void OfferButton(ScreenGame.EPanel panel, ScreenGame.EButton button, Action onPressed)
    {
        var screen = ScreenGame._pInstance;
        if (screen != null)
        {
            screen.SwitchPanel(panel);
            screen.AddButtonOnClickEventHandler(button, onPressed);
        }
    }

    /// <summary>Stops the player facing the target and turns the camera close onto it, framing the target with its
    /// panels whatever the window's shape.</summary>
    public static void BeginCloseUp(Transform target)
    {
        var player = GameManager._pPlayer;
        if (player != null)
        {
            player.BlockMovement(true);
            player.TweenRotateToTarget(target.Position);
        }
        GameManager.AddToCameraTargetGroup(target);
        var framing = CloseUpFraming.Find();
        if (framing != null)
        {
            framing.Frame(target);
        }
        GameManager.ActivateCamera(GameManager.ECamera.CLOSE_UP);
    }

    /// <summary>Back to the follow camera, the player free to move.</summary>
    public static void EndCloseUp(Transform target)
    {
        GameManager.RemoveFromCameraTargetGroup(target);
        var framing = CloseUpFraming.Find();
        if (framing != null)
        {
            framing.Release(target);
        }
        GameManager.ActivateCamera(GameManager.ECamera.FOLLOW);
        var player = GameManager._pPlayer;
        if (player != null)
        {
            player.BlockMovement(false);
        }
    }
}
