using System.Reflection;

namespace Platform.Testing;

/// <summary>A fresh headless engine on an empty data folder, with the log captured; disposing drops it all.
/// Tests and benchmarks use it.</summary>
public sealed class EngineSandbox : IDisposable
{
    public EngineSandbox(params Assembly[] contentAssemblies)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "zephan-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolders.Override(DataDir);
        StoredSettings.Close();
        Log.ResetForTests();
        LogCapture = new LogCapture();
        var options = new EngineOptions();
        options.ContentAssemblies.AddRange(contentAssemblies);
        Engine.Boot(options);
    }

    public string DataDir { get; }

    public LogCapture LogCapture { get; }

    public void Dispose()
    {
        Engine.Reset();
        LogCapture.Dispose();
        StoredSettings.Close();
        DataFolders.Override(null);
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // A file still open on some platforms; the temp folder is cleaned by the OS.
        }
    }
}
