/*
 * Turns a drag into a move direction for the player. A press stores the start point, each drag
 * event stores the offset from it, and release zeroes the offset. Update sends the stored offset
 * every frame, so a pointer held still after dragging keeps steering.
 */
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The drag-joystick layer of the game screen: hands the pointer's offset to the player every frame.</summary>
public class ScreenLayerPlayerControl : ScreenBase<ScreenLayerPlayerControl>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenLayerPlayerControl] ";

    private Vector2 _pointerStart;
    private Vector2 _pointerVector;

    public void OnPointerDown(PointerEventData eventData) => _pointerStart = eventData.Position;

    public void OnPointerUp(PointerEventData eventData) => _pointerVector = Vector2.Zero;

    /// <summary>
    /// Unscaled offset: a start of (100, 100) and a pointer at (130, 60) give (30, -40).
    /// </summary>
    public void OnPointerDrag(PointerEventData eventData) => _pointerVector = eventData.Position - _pointerStart;

    protected override void Update()
    {
        base.Update();
        var player = GameManager._pPlayer;
        if (player != null)
        {
            player.UpdateMoveDirection(new Vector3(_pointerVector.X, _pointerVector.Y, 0f));
        }
    }

    protected override void OnExitScreen()
    {
        base.OnExitScreen();
        var player = GameManager._pPlayer;
        if (player != null)
        {
            // Clears the direction last sent, which would otherwise outlast the layer.
            player.UpdateMoveDirection(Vector3.Zero);
        }
    }
}
