using Platform;

namespace Zephan.Tests;

/// <summary>A fresh engine, an empty data folder and a log capture for each test.</summary>
public abstract class ZephanTestBase : IDisposable
{
    protected readonly LogCapture _log;
    protected readonly string _dataDir;

    protected ZephanTestBase()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "zephan-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        DataFolders.Override(_dataDir);
        StoredSettings.Close();
        Log.ResetForTests();
        _log = new LogCapture();
        var options = new EngineOptions();
        options.ContentAssemblies.Add(typeof(ZephanTestBase).Assembly);
        options.ContentAssemblies.Add(ZephanAssembly.Assembly);
        Engine.Boot(options);
    }

    protected static void Frame(float dt = 1f / 60f) => Engine.Step(dt);

    protected static void Frames(int n, float dt = 1f / 60f) => Engine.StepFrames(n, dt);

    public virtual void Dispose()
    {
        Engine.Reset();
        _log.Dispose();
        StoredSettings.Close();
        DataFolders.Override(null);
        try
        {
            Directory.Delete(_dataDir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
