using Platform;

/// <summary>A hit's red flash on a character's material: in to red, a hold, then back to the colour it had. The
/// tween's getter and setter are made once per material, so a hit allocates none.</summary>
internal sealed class HitFlash
{
    private const float IN_SECS = 0.15f;
    private const float HOLD_SECS = 0.25f;
    private const float OUT_SECS = 0.75f;

    private Material? _material;
    private Func<Color>? _getColour;
    private Action<Color>? _setColour;

    public void Play(Material material, Color original)
    {
        if (!ReferenceEquals(material, _material) || _getColour == null || _setColour == null)
        {
            // Each material gets delegates of its own: a flash still running on an earlier one keeps its target.
            _material = material;
            _getColour = () => material.Color;
            _setColour = c => material.Color = c;
        }
        Tweens.Kill(material);
        Tweens.Sequence(material)
            .Append(Tweens.ToColor(_getColour, _setColour, Color.Red, IN_SECS))
            .AppendInterval(HOLD_SECS)
            .Append(Tweens.ToColor(_getColour, _setColour, original, OUT_SECS));
    }
}
