using System.Security.Cryptography;

namespace Platform;

/// <summary>The device's identifier: 32 random lower-case hexadecimal digits made on first use and kept in the
/// persistent data folder. It replaces hardware addresses and machine ids, which must not leave the device.</summary>
public static class StoredDeviceId
{
    public const string FILE_NAME = "device_id.txt";

    // Far more than the id's 32 digits: what lies past it is not read.
    private const int MAX_FILE_BYTES = 1024;

    private static string? s_cachedFor;
    private static string? s_cached;

    public static string FilePath => Path.Combine(DataFolders.PersistentDataPath, FILE_NAME);

    /// <summary>The stored id, made and stored when there is none (or the file does not hold a valid one).</summary>
    public static string Value
    {
        get
        {
            string path = FilePath;
            if (s_cached != null && s_cachedFor == path)
            {
                return s_cached;
            }
            string? id = ReadValid(path, out bool odd);
            if (id == null)
            {
                id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                if (!odd)
                {
                    Write(path, id);
                }
            }
            s_cachedFor = path;
            s_cached = id;
            return id;
        }
    }

    /// <summary>The id the file holds, or null; <paramref name="odd"/> says something other than a file stands there
    /// (a FIFO, a device), which is neither read nor replaced.</summary>
    private static string? ReadValid(string path, out bool odd)
    {
        odd = false;
        try
        {
            switch (DataFile.Inspect(path, out string what))
            {
                case EDataFileKind.Missing:
                case EDataFileKind.DanglingLink:
                    return null;
                case EDataFileKind.NotRegular:
                    odd = true;
                    Log.Warning("The stored device id " + path + " is " + what + ", not a regular file; it is left as it is and a new id holds for this run.");
                    return null;
            }
            string text = System.Text.Encoding.UTF8.GetString(DataFile.ReadUpTo(path, MAX_FILE_BYTES, out _)).Trim();
            if (text.Length == 32 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            {
                return text;
            }
            Log.Warning("The stored device id was not valid; a new one is made");
        }
        catch (Exception e)
        {
            Log.Warning("The stored device id could not be read: " + e.Message);
        }
        return null;
    }

    private static void Write(string path, string id)
    {
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, id);
            File.Move(temp, path, true);
        }
        catch (Exception e)
        {
            // The id still holds for this run.
            Log.Warning("The device id could not be stored: " + e.Message);
        }
    }
}
