/// <summary>A tween component of a screen: auto tweens start by themselves at show and exit; a blocking one holds
/// back the second stage of a screen change until it ends.</summary>
public interface IScreenTweener
{
    bool _pIsAutoTweenIn { get; }

    bool _pIsAutoTweenOut { get; }

    bool _pIsAutoTweenInBlocking { get; }

    bool _pIsAutoTweenOutBlocking { get; }

    bool _pIsTweeningIn { get; }

    bool _pIsTweeningOut { get; }

    void BeginAutoTweenIn();

    void BeginAutoTweenOut();

    void ForceEndTween();
}
