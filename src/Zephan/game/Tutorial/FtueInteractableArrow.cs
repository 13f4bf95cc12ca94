using Platform;

/// <summary>Marks the tutorial's arrow over a visible target; the controller places it.</summary>
public class FtueInteractableArrow : Component
{
}
