using Platform;

/// <summary>Marks the tutorial's arrow at the player's feet; the controller places and turns it.</summary>
public class FtuePlayerArrow : Component
{
}
