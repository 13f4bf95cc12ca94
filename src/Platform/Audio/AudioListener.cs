namespace Platform;

/// <summary>The ears of the scene, placed by its object. Several may exist; the first of the enabled ones, in the order
/// they were enabled, is heard (<see cref="AudioSystem.ActiveListener"/>), and enabling a second logs one warning.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Add(this);

    protected internal override void OnDisable() => AudioSystem.Remove(this);
}
