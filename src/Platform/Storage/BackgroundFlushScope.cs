namespace Platform;

/// <summary>While it lasts, store flushes hand their bytes to the writer without waiting for the disk.</summary>
public readonly struct BackgroundFlushScope : IDisposable
{
    public void Dispose() => StoredSettings.EndBackgroundFlushes();
}
