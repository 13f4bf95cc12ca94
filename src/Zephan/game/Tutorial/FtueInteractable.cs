using Platform;

/// <summary>A tutorial target: marks an object the tutorial points at and waits on.</summary>
public class FtueInteractable : Component
{
    /// <summary>The hooks the tutorial sets on its targets.</summary>
    public interface IFtueInteractable
    {
        Action? _OnFtueInteractableEnter { get; set; }

        Action? _OnFtueInteractableUnlock { get; set; }

        Action? _OnFtueInteractablePress { get; set; }

        bool _pIsUnlocked { get; }
    }
}
