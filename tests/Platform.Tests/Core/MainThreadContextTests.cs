namespace Platform.Tests.Core;

public class MainThreadContextTests : EngineTestBase
{
    private sealed class ForeignContext : SynchronizationContext
    {
    }

    private sealed class ContextProbe : Component
    {
        public SynchronizationContext? _seenInStart;

        protected internal override void Start() => _seenInStart = SynchronizationContext.Current;
    }

    [Fact]
    public void HooksOfAFrameRunUnderTheEngineContextWhateverContextTheHostPutInPlace()
    {
        // A test runner or host may install its own context after boot; async hooks must not resume there.
        var previous = SynchronizationContext.Current;
        try
        {
            SynchronizationContext.SetSynchronizationContext(new ForeignContext());
            var probe = new SceneObject("probe").AddComponent<ContextProbe>();
            Frame();
            Assert.IsType<MainThreadContext>(probe._seenInStart);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
