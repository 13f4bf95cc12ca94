using Platform;

/// <summary>The scrambler's substitution alphabet and offset, from the resource "BasicEncryptionSettings" only: no
/// values are built in. Without the resource, or with values the scrambler cannot use, an error is logged and
/// nothing is scrambled or unscrambled. They hide nothing from anyone who has the program: the scrambler is
/// obfuscation.</summary>
public class BasicEncryptionSettings : DataAsset
{
    public const string RESOURCE_NAME = "BasicEncryptionSettings";

    [SerializeField] private string _alphabet = string.Empty;
    [SerializeField] private int _offset = 0;

    /// <summary>The alphabet, or empty (with a logged error) when the settings are missing or unusable.</summary>
    public static string _pAlphabet
    {
        get
        {
            var s = LoadUsable();
            return s == null ? string.Empty : s._alphabet;
        }
    }

    /// <summary>The offset, or 0 (with a logged error) when the settings are missing or unusable.</summary>
    public static int _pOffset
    {
        get
        {
            var s = LoadUsable();
            return s == null ? 0 : s._offset;
        }
    }

    private static BasicEncryptionSettings? LoadUsable()
    {
        var s = Resources.Load<BasicEncryptionSettings>(RESOURCE_NAME);
        if (s == null)
        {
            Log.Error("[BasicEncryption] The resource " + RESOURCE_NAME + " is missing: nothing is scrambled or unscrambled");
            return null;
        }
        if (!BasicEncryption.IsEncryptionKeyValid(s._alphabet) || s._offset <= 0)
        {
            Log.Error("[BasicEncryption] The resource " + RESOURCE_NAME +
                      " needs an alphabet of 16 distinct letters a-z and an offset above 0: nothing is scrambled or unscrambled");
            return null;
        }
        return s;
    }
}
