/*
 * Gives the derived tests an engine of their own. xUnit creates a new instance of the class for
 * each test, so the constructor and Dispose bracket every test.
 */
using Platform;
using Platform.Testing;

namespace Zephan.Tests;

/// <summary>A fresh engine, an empty data folder and a log capture for each test.</summary>
public abstract class ZephanTestBase : IDisposable
{
    private readonly EngineSandbox _sandbox;
    protected readonly LogCapture _log;
    protected readonly string _dataDir;

    protected ZephanTestBase()
    {
        _sandbox = new EngineSandbox(typeof(ZephanTestBase).Assembly, ZephanAssembly.Assembly);
        _log = _sandbox.LogCapture;
        _dataDir = _sandbox.DataDir;
    }

    protected static void Frame(float dt = 1f / 60f) => Engine.Step(dt);

    protected static void Frames(int n, float dt = 1f / 60f) => Engine.StepFrames(n, dt);

    /// <summary>
    /// An override does its own cleanup first and then calls this one, because the sandbox is gone
    /// afterwards.
    /// </summary>
    public virtual void Dispose()
    {
        _sandbox.Dispose();
        GC.SuppressFinalize(this);
    }
}
