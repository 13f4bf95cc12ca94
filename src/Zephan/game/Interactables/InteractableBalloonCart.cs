using Platform;

/// <summary>The balloon cart: once unlocked it offers nothing more, so its panel shows only while locked.</summary>
public class InteractableBalloonCart : InteractableBase
{
    public new const string DEBUG_LOG_PREFIX = "[InteractableBalloonCart] ";

    public override void OnAttentionStay(SceneObject other) => ShowPanelOnlyWhileLocked(other);
}
