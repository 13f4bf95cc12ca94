using System.Numerics;

namespace Platform.UI;

/// <summary>What the canvas needs of a camera: projecting world points to screen pixels and back as rays.
/// The rendering camera implements it; tests use a small fake.</summary>
public interface ICanvasCamera
{
    Vector3 WorldToScreenPoint(Vector3 world);

    Ray ScreenPointToRay(Vector2 screen);
}
