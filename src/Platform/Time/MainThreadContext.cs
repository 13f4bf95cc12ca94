using System.Collections.Concurrent;
using System.Diagnostics;

namespace Platform;

/// <summary>Synchronisation context of the main thread: async continuations queue here and run when the frame
/// loop pumps it, once a frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private static readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> s_queue = new();
    private static MainThreadContext? s_instance;
    private static int s_mainThreadId;

    /// <summary>True on the thread that booted the engine (the main thread of the frame loop).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Debug builds: fails loudly when <paramref name="entryPoint"/> is called off the engine's thread while
    /// an engine is booted. Engine state, the logger and the store are not thread-safe: other threads hand their
    /// results to the main thread (this context, the store's writer queue) instead. Before a boot and after a reset
    /// no thread owns them, so a host or test may set up and tear down on any thread.</summary>
    [Conditional("DEBUG")]
    internal static void AssertMainThread(string entryPoint)
    {
        int owner = Volatile.Read(ref s_mainThreadId);
        if (owner != 0 && owner != Environment.CurrentManagedThreadId)
        {
            Debug.Fail(entryPoint + " called on thread " + Environment.CurrentManagedThreadId + " (\"" +
                Thread.CurrentThread.Name + "\"); only the engine's thread " + owner + " may call it.");
        }
    }

    /// <summary>The engine was reset: no thread owns it until the next boot.</summary>
    internal static void Release() => Volatile.Write(ref s_mainThreadId, 0);

    internal static void Install()
    {
        s_instance ??= new MainThreadContext();
        s_mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(s_instance);
    }

    public override void Post(SendOrPostCallback d, object? state) => s_queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
        }
        else
        {
            using var done = new ManualResetEventSlim();
            s_queue.Enqueue((s => { d(s); done.Set(); }, state));
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the current context of the main thread, so async code started by any hook of the frame
    /// resumes here (a host or test runner may have put its own context in place since boot).</summary>
    internal static void MakeCurrent()
    {
        if (s_instance != null && SynchronizationContext.Current != s_instance && IsMainThread)
        {
            SetSynchronizationContext(s_instance);
        }
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next pump.</summary>
    internal static void Pump()
    {
        MakeCurrent();
        int count = s_queue.Count;
        for (int i = 0; i < count && s_queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.cb(item.state);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Clear()
    {
        while (s_queue.TryDequeue(out _))
        {
        }
    }
}
