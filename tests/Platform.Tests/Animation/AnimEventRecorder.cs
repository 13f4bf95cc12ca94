namespace Platform.Tests.Animating;

/// <summary>Receives clip events as named messages and notes each with the frame it came in.</summary>
public sealed class AnimEventRecorder : Component
{
    public readonly List<string> _received = new();

    public void OnAttack() => _received.Add("OnAttack@" + Time.FrameCount);

    public void OnFootStep() => _received.Add("OnFootStep@" + Time.FrameCount);

    public int Count(string name) => _received.Count(r => r.StartsWith(name + "@", StringComparison.Ordinal));
}
