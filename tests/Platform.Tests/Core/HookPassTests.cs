namespace Platform.Tests.Core;

/// <summary>A frame's hook pass sees changes made during it: a component switched on by an earlier one's hook runs
/// at its turn, one switched off or destroyed does not; a component off for some frames runs again once back on.</summary>
public class HookPassTests : EngineTestBase
{
    private static readonly List<string> s_ran = new();

    public class Stepper : Component
    {
        public Action? OnUpdate;

        protected internal override void Update()
        {
            s_ran.Add(Name);
            OnUpdate?.Invoke();
        }
    }

    private static Stepper Make(string name) => new SceneObject(name).AddComponent<Stepper>();

    [Fact]
    public void Changes_made_during_a_pass_take_effect_at_each_components_turn()
    {
        var first = Make("first");
        var switchedOn = Make("switchedOn");
        var switchedOff = Make("switchedOff");
        var destroyed = Make("destroyed");
        var last = Make("last");
        Frame();
        switchedOn.Enabled = false;
        Frames(3);
        s_ran.Clear();

        first.OnUpdate = () =>
        {
            switchedOn.Enabled = true;
            switchedOff.Enabled = false;
            EngineObject.DestroyImmediate(destroyed);
        };
        Frame();
        Assert.Equal(new[] { "first", "switchedOn", "last" }, s_ran);

        first.OnUpdate = null;
        s_ran.Clear();
        Frame();
        Assert.Equal(new[] { "first", "switchedOn", "last" }, s_ran);

        switchedOff.Enabled = true;
        switchedOn.SceneObject.SetActive(false);
        s_ran.Clear();
        Frame();
        Assert.Equal(new[] { "first", "switchedOff", "last" }, s_ran);
    }
}
