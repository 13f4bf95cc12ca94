/*
 * Builds an EngineSandbox in the constructor and releases it in Dispose; xUnit makes a new
 * instance for each test case, so no two share a sandbox. A derived class that overrides Dispose
 * must call the base method last.
 */
using Platform.Testing;

namespace Platform.Tests;

/// <summary>A fresh engine, an empty data folder and a log capture for each test.</summary>
public abstract class EngineTestBase : IDisposable
{
    private readonly EngineSandbox _sandbox;
    protected readonly LogCapture _log;
    protected readonly string _dataDir;

    protected EngineTestBase()
    {
        _sandbox = new EngineSandbox(typeof(EngineTestBase).Assembly);
        _log = _sandbox.LogCapture;
        _dataDir = _sandbox.DataDir;
    }

    protected static void Frame(float dt = 1f / 60f) => Engine.Step(dt);

    protected static void Frames(int n, float dt = 1f / 60f) => Engine.StepFrames(n, dt);

    public virtual void Dispose()
    {
        _sandbox.Dispose();
        GC.SuppressFinalize(this);
    }
}
