using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Writes the name of its object to a shared list when a press lands on it.</summary>
public sealed class PressRecorder : Component, IPointerDownHandler
{
    public List<string>? Presses { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Presses?.Add(SceneObject.Name);
}
