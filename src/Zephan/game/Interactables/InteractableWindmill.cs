using Platform;

/// <summary>The windmill: once unlocked it offers nothing more, so its panel shows only while locked.</summary>
public class InteractableWindmill : InteractableBase
{
    public new const string DEBUG_LOG_PREFIX = "[InteractableWindmill] ";

    public override void OnAttentionStay(SceneObject other) => ShowPanelOnlyWhileLocked(other);
}
