namespace Platform;

/// <summary>A module of the engine (physics, tweens, animation, audio, UI) stepped by the frame loop.
/// Systems are registered once per process and told when the engine resets.</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;

    /// <summary>Before the per-frame hooks (input, UI events).</summary>
    void OnBeforeUpdate() { }

    /// <summary>Once per physics step, after the physics-step hooks.</summary>
    void OnFixedStep(float fixedDeltaTime) { }

    /// <summary>After the per-frame hooks and routines (tweens, animation, navigation).</summary>
    void OnUpdate() { }

    /// <summary>After the late hooks (camera rig, audio).</summary>
    void OnLateUpdate() { }

    /// <summary>Drop all state: the engine was reset.</summary>
    void OnReset() { }
}
