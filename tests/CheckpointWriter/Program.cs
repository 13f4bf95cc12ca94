using Platform;

namespace CheckpointWriter;

/// <summary>Writes store checkpoints into a data folder, as the game does while it runs: every key of the store
/// set to the next number, handed to the background writer, then waited for. After each one is on disk it prints
/// "written N", so a test that kills it knows the newest checkpoint the file must hold.
/// Arguments: the data folder, then optionally how many checkpoints to write (else until killed).
/// With "--off-thread DATA_DIR" it boots an engine and reads the store from a second thread, which a debug
/// build must refuse loudly. With "--hold DATA_DIR" it takes the data folder's lock as the game does, prints
/// "holding" and keeps it until killed, or prints why not and exits with 3.</summary>
public static class Program
{
    public const string COUNTER_KEY = "checkpoint";
    public const int KEYS = 200;

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: CheckpointWriter DATA_DIR [COUNT]");
            return 2;
        }
        if (args[0] == "--off-thread" && args.Length > 1)
        {
            DataFolders.Override(args[1]);
            Engine.Boot(new EngineOptions());
            var other = new Thread(() => StoredSettings.GetInt(COUNTER_KEY)) { Name = "not the engine's" };
            other.Start();
            other.Join();
            Console.WriteLine("the store answered another thread");
            return 0;
        }
        if (args[0] == "--hold" && args.Length > 1)
        {
            if (!DataFolderLock.TryHold(args[1], out string inUse))
            {
                Console.WriteLine(inUse);
                return 3;
            }
            Console.WriteLine("holding");
            Thread.Sleep(Timeout.Infinite);
        }
        DataFolders.Override(args[0]);
        Log.WriteToConsole = true;
        int count = args.Length > 1 ? int.Parse(args[1]) : int.MaxValue;
        int n = StoredSettings.GetInt(COUNTER_KEY, 0);
        for (int i = 0; i < count; i++)
        {
            n++;
            // Every key moves with the counter: a file mixing two checkpoints would show it.
            for (int k = 0; k < KEYS; k++)
            {
                StoredSettings.SetString("key" + k, "checkpoint " + n + " of key " + k);
            }
            StoredSettings.SetInt(COUNTER_KEY, n);
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.Flush();
            }
            // A loaded machine may take longer than the store's bounded wait: report only what is on disk.
            while (StoredSettings.WriteCount < i + 1)
            {
                StoredSettings.WaitForWriter();
                Thread.Sleep(1);
            }
            Console.WriteLine("written " + n);
        }
        return 0;
    }
}
