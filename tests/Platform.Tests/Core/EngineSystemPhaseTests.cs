namespace Platform.Tests.Core;

/// <summary>Systems are stepped in each phase they implement, implicitly or explicitly, in order of
/// <see cref="IEngineSystem.Order"/> whatever order they registered in.</summary>
public class EngineSystemPhaseTests : EngineTestBase
{
    private static readonly List<string> s_heard = new();
    private static bool s_recording;

    private sealed class Late : IEngineSystem
    {
        public int Order => 50;

        public void OnUpdate() => Hear("late.update");

        void IEngineSystem.OnFixedStep(float fixedDeltaTime) => Hear("late.fixed");
    }

    private sealed class Early : IEngineSystem
    {
        int IEngineSystem.Order => -50;

        public void OnBeforeUpdate() => Hear("early.before");

        void IEngineSystem.OnUpdate() => Hear("early.update");

        void IEngineSystem.OnLateUpdate() => Hear("early.late");
    }

    private static readonly Late s_late = new();
    private static readonly Early s_early = new();

    private static void Hear(string what)
    {
        if (s_recording)
        {
            s_heard.Add(what);
        }
    }

    [Fact]
    public void Each_system_runs_in_the_phases_it_implements_in_order()
    {
        // Registered latest-first: the order comes from Order, not from registration.
        Engine.RegisterSystem(s_late);
        Engine.RegisterSystem(s_early);
        s_heard.Clear();
        s_recording = true;
        try
        {
            Frame(Time.FixedDeltaTime);
        }
        finally
        {
            s_recording = false;
        }

        Assert.Equal(new[] { "early.before", "late.fixed", "early.update", "late.update", "early.late" }, s_heard);
    }
}
