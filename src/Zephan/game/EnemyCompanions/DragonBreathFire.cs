/*
 * Ties the enemy's hit particle effect to this object's active state, so an animation or script
 * can start and stop it by toggling the object; without an enemy or effect nothing happens.
 */
using Platform;

/// <summary>Plays its enemy's attack effect while its own object is active.</summary>
public class DragonBreathFire : Component
{
    public const string DEBUG_LOG_PREFIX = "[DragonBreathFire] ";

    [SerializeField] private Enemy? _enemy = null;

    protected override void OnEnable()
    {
        var pfx = _enemy != null ? _enemy._pHitPfx : null;
        if (pfx != null)
        {
            pfx.Play();
        }
    }

    protected override void OnDisable()
    {
        var pfx = _enemy != null ? _enemy._pHitPfx : null;
        if (pfx != null)
        {
            pfx.Stop();
        }
    }
}
