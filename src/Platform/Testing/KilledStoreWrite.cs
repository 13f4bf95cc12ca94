namespace Platform.Testing;

/// <summary>Stands for the process being killed between a store write's temporary file and its rename. While it
/// lasts, the first write to reach that moment has the data folder's files copied as they are then; the write
/// itself goes on unchanged. <see cref="RestoreDisk"/> then puts the folder back as the kill would have left it.</summary>
public sealed class KilledStoreWrite : IDisposable
{
    private readonly string _capture = Path.Combine(Path.GetTempPath(), "zephan-killed-write", Guid.NewGuid().ToString("N"));
    private readonly object _lock = new();
    private string? _folder;

    public KilledStoreWrite()
    {
        StoredSettingsWriter.BeforeRename = Capture;
    }

    /// <summary>The temporary file the killed write had completed (set once a write reached the moment).</summary>
    public string? TemporaryFile { get; private set; }

    private void Capture(string temp)
    {
        lock (_lock)
        {
            if (_folder != null)
            {
                return;
            }
            _folder = Path.GetDirectoryName(temp)!;
            Directory.CreateDirectory(_capture);
            foreach (string file in Directory.GetFiles(_folder))
            {
                File.Copy(file, Path.Combine(_capture, Path.GetFileName(file)));
            }
            TemporaryFile = temp;
        }
    }

    /// <summary>Waits for the writer, then makes the data folder's files what they were at the kill.</summary>
    public void RestoreDisk()
    {
        StoredSettings.WaitForWriter();
        lock (_lock)
        {
            if (_folder == null)
            {
                throw new InvalidOperationException("no store write reached its rename");
            }
            foreach (string file in Directory.GetFiles(_folder))
            {
                File.Delete(file);
            }
            foreach (string file in Directory.GetFiles(_capture))
            {
                File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)));
            }
        }
    }

    public void Dispose()
    {
        StoredSettingsWriter.BeforeRename = null;
        try
        {
            Directory.Delete(_capture, true);
        }
        catch (IOException)
        {
            // Already gone, or never made.
        }
    }
}
