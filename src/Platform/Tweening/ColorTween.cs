namespace Platform;

/// <summary>A tween of a colour reached through a getter and a setter (a material's colour).</summary>
public sealed class ColorTween : ValueTween<Color>
{
    private protected override Color ValueAt(float eased, int increment) =>
        Color.LerpUnclamped(_from, _to, eased) + (_to - _from) * increment;
}
