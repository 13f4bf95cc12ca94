using Platform;

namespace Zephan.Tests.Game.Tutorial;

/// <summary>A tutorial target's object whose hooks the test raises, standing in for interactables, quest givers and
/// the ferry.</summary>
public sealed class FakeFtueTarget : Component, FtueInteractable.IFtueInteractable
{
    public bool _isUnlocked;
    public bool _refusesUnlockedQuestion;

    public Action? _OnFtueInteractableEnter { get; set; }

    public Action? _OnFtueInteractableUnlock { get; set; }

    public Action? _OnFtueInteractablePress { get; set; }

    public bool _pIsUnlocked => _refusesUnlockedQuestion ? throw new NotImplementedException() : _isUnlocked;

    public void Enter() => _OnFtueInteractableEnter?.Invoke();

    public void Unlock()
    {
        _isUnlocked = true;
        _OnFtueInteractableUnlock?.Invoke();
    }

    public void Press() => _OnFtueInteractablePress?.Invoke();
}
