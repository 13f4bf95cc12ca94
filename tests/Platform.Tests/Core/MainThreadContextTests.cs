/*
 * Checks which thread and synchronization context the engine treats as its own. One test reads the
 * context from within a hook, the other moves the engine to a worker thread and back, with a Reset
 * before each new Boot.
 */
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
            // Installed after the boot, so the frame itself has to put the engine's context in
            // place before it calls Start.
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

    [Fact]
    public void TheEnginesThreadIsTheOneThatBootedItAndAfterAResetAnyThreadMayBootAgain()
    {
        Engine.Reset();
        bool ownedThere = false;
        var worker = new Thread(() =>
        {
            Engine.Boot(new EngineOptions());
            Engine.Step(0.1f);
            Log.Info("from the worker's engine");
            StoredSettings.SetInt("n", 1);
            // Carried out in a local and asserted after Join, because a failed assert on the
            // worker would not reach the test runner as a test failure.
            ownedThere = MainThreadContext.IsMainThread;
            Engine.Reset();
        });
        worker.Start();
        worker.Join();

        Assert.True(ownedThere);
        Assert.True(_log.Contains("from the worker's engine"));
        Engine.Boot(new EngineOptions());
        Assert.True(MainThreadContext.IsMainThread);
        Frame();
        // The value the worker stored outlives its engine's Reset and is readable after the new
        // boot.
        Assert.Equal(1, StoredSettings.GetInt("n"));
    }
}
