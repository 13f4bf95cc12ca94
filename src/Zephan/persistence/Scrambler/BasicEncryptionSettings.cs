using Platform;

/// <summary>The scrambler's substitution alphabet and offset: the resource "BasicEncryptionSettings" when it exists,
/// else the same values built in. They hide nothing from anyone who has the program: the scrambler is obfuscation.</summary>
public class BasicEncryptionSettings : DataAsset
{
    public const string RESOURCE_NAME = "BasicEncryptionSettings";
    public const string DEFAULT_ALPHABET = "mkqzjwhvxbprtcgn";
    public const int DEFAULT_OFFSET = 117;

    [SerializeField] private string _alphabet = DEFAULT_ALPHABET;
    [SerializeField] private int _offset = DEFAULT_OFFSET;

    public static string _pAlphabet
    {
        get
        {
            var s = Resources.Load<BasicEncryptionSettings>(RESOURCE_NAME);
            if (s == null)
            {
                return DEFAULT_ALPHABET;
            }
            if (!BasicEncryption.IsEncryptionKeyValid(s._alphabet))
            {
                Log.Error("[BasicEncryption] The alphabet setting is not 16 distinct letters a-z; the built-in one is used");
                return DEFAULT_ALPHABET;
            }
            return s._alphabet;
        }
    }

    public static int _pOffset
    {
        get
        {
            var s = Resources.Load<BasicEncryptionSettings>(RESOURCE_NAME);
            return s != null && s._offset > 0 ? s._offset : DEFAULT_OFFSET;
        }
    }
}
