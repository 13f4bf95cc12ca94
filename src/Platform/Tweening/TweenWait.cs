namespace Platform;

/// <summary>A routine wait for one tween: ends when it completes or is killed, also after it went back to its pool.</summary>
internal sealed class TweenWait : CustomYieldInstruction
{
    private readonly Tween _tween;
    private readonly int _version;

    public TweenWait(Tween tween)
    {
        _tween = tween;
        _version = tween._version;
    }

    public override bool KeepWaiting => _tween._version == _version && _tween.IsActive;
}
