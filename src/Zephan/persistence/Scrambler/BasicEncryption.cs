/*
 * Offers one text format in two forms: the Fast methods return the result within the call, while
 * encrypt and decrypt spread the work over frames on the shared component and hand the result to a
 * callback. Both forms take alphabet and offset from BasicEncryptionSettings and use the same two
 * helpers to turn a character into four digits and back. The filler positions and the reversal are
 * written out separately in each form, so a change to the layout must be made in both encoders and
 * both decoders. One busy flag covers encrypt and decrypt together.
 */
using System.Collections;
using System.Text;
using Platform;

/// <summary>A reversible letter scrambler for form fields: characters become offset hexadecimal numbers in reverse
/// order, random filler digits are mixed in, the whole is reversed and each digit becomes a letter of a 16-letter
/// alphabet. This is obfuscation, not encryption: anyone with the alphabet and offset (both in the program's
/// settings) can undo it, so it must never protect secrets; those belong behind HTTPS.</summary>
public class BasicEncryption : Component
{
    public delegate void ReturnFunction(string result);

    public static string keyDefault => BasicEncryptionSettings._pAlphabet;
    public static readonly string bases = "0123456789ABCDEF";
    /// <summary>
    /// Loop steps between two yields in the routines. FormDataEncryption also uses it as the
    /// longest text to scramble within the call.
    /// </summary>
    public static int CHARACTER_THRESHOLD = 200;

    private static BasicEncryption? instance;

    static BasicEncryption()
    {
        Engine.Resetting += () => instance = null;
    }

    public ReturnFunction? returnOnEncryptionComplete;
    public ReturnFunction? returnOnDecryptionComplete;
    /// <summary>
    /// Set by encrypt and decrypt, and cleared by the handler they store, just before the caller's
    /// own handler runs.
    /// </summary>
    private bool _isBusy;

    /// <summary>
    /// Each read goes through the settings class, which looks the resource up again and checks it.
    /// </summary>
    private static int Offset => BasicEncryptionSettings._pOffset;

    public static BasicEncryption Instance
    {
        get
        {
            if (instance == null)
            {
                var o = new SceneObject("BasicEncryption");
                DontDestroyOnLoad(o);
                instance = o.AddComponent<BasicEncryption>();
            }
            return instance;
        }
    }

    public bool _pIsBusy => _isBusy;

    public static bool IsEncryptionKeyValid(string? key)
    {
        if (key == null || key.Length != 16)
        {
            return false;
        }
        for (int i = 0; i < key.Length; i++)
        {
            // Searching from i + 1 finds a later duplicate. For the last letter the start equals
            // the length, which IndexOf accepts and answers with -1.
            if (key[i] < 'a' || key[i] > 'z' || key.IndexOf(key[i], i + 1) >= 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when every character's code + its index + the offset fits the four digits of its group.</summary>
    public static bool CanScramble(string input)
    {
        int n = input.Length;
        for (int i = 0; i < n; i++)
        {
            // The index counts from the end of the text, as in GetEncryptedHexString. With an
            // offset of 100, code 65000 fits at index 435 (65535) but not at 436, where the sum
            // would need a fifth digit and shift the groups behind it.
            if (input[n - 1 - i] + i + Offset > 0xFFFF)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The alphabet to use, or false (the reason logged by the settings) when the scrambler has no settings.</summary>
    private static bool TryGetKey(string? keyOverride, out string key)
    {
        // The settings give 0 when they are missing or unusable, so this one test covers the
        // alphabet as well.
        if (BasicEncryptionSettings._pOffset <= 0)
        {
            key = string.Empty;
            return false;
        }
        // An override is used as given; it needs 16 distinct characters, because a digit's value
        // is an index into it and decoding looks the character up again.
        key = string.IsNullOrEmpty(keyOverride) ? keyDefault : keyOverride;
        return true;
    }

    private static string Refuse()
    {
        Log.Error("[BasicEncryption] Text too long to scramble: a character would overflow its four hexadecimal digits");
        return string.Empty;
    }

    public static string EncryptImmediateFast(string input, string? keyOverride)
    {
        if (string.IsNullOrEmpty(input))
        {
            return string.Empty;
        }
        if (!TryGetKey(keyOverride, out string key))
        {
            return string.Empty;
        }
        if (!CanScramble(input))
        {
            return Refuse();
        }
        int n = input.Length;
        var digits = new StringBuilder(n * 4);
        for (int i = 0; i < n; i++)
        {
            // Taken from the last character to the first. With an offset of 100, "AB" gives B as
            // 66 + 0 + 100 = 166 and A as 65 + 1 + 100 = 166, both 00A6.
            digits.Append(GetEncryptedHexString(input, i));
        }
        var mixed = new StringBuilder(digits.Length + digits.Length / 3 + 1);
        for (int k = 0; k < digits.Length; k++)
        {
            // A filler before digits 2, 5, 8 and so on lands at positions 2, 6, 10 of the mixed
            // text, the places where index % 4 is 2. The decoders find fillers by that position
            // alone, so one character becomes 5 letters and two become 10.
            if (k % 3 == 2)
            {
                mixed.Append(bases[EngineRandom.Range(0, 16)]);
            }
            mixed.Append(digits[k]);
        }
        var result = new char[mixed.Length];
        for (int i = 0; i < mixed.Length; i++)
        {
            // Reversal and substitution in one step: the last digit comes first, and its value
            // picks the letter from the alphabet.
            result[i] = key[bases.IndexOf(mixed[mixed.Length - 1 - i])];
        }
        return new string(result);
    }

    public static string DecryptImmediateFast(string input, string? keyOverride)
    {
        if (string.IsNullOrEmpty(input))
        {
            return string.Empty;
        }
        if (!TryGetKey(keyOverride, out string key))
        {
            return string.Empty;
        }
        var substituted = new char[input.Length];
        for (int i = 0; i < input.Length; i++)
        {
            int idx = key.IndexOf(input[i]);
            // A character outside the alphabet stays as it is and keeps its place, so the
            // positions of the fillers do not shift.
            substituted[i] = idx >= 0 ? bases[idx] : input[i];
        }
        Array.Reverse(substituted);
        var plain = new StringBuilder(substituted.Length);
        for (int i = 0; i < substituted.Length; i++)
        {
            // Counted after the reversal is undone, which puts the fillers back at positions 2, 6,
            // 10. Ten letters leave eight digits, which is two characters.
            if (i % 4 != 2)
            {
                plain.Append(substituted[i]);
            }
        }
        if (plain.Length % 4 != 0)
        {
            throw new FormatException("The scrambled text does not hold whole groups of four digits");
        }
        int n = plain.Length / 4;
        var chars = new char[n];
        for (int g = 0; g < n; g++)
        {
            // The first group holds the last character, so the result fills from the end. The
            // second argument is the digit position, from which the helper works out the group
            // number.
            chars[n - 1 - g] = GetDecryptedHexString(plain.ToString(g * 4, 4), g * 4)[0];
        }
        return new string(chars);
    }

    public string encryptImmediate(string input) => EncryptImmediateFast(input, null);

    public void encrypt(string input, ReturnFunction returnOnEncryptionComplete)
    {
        if (_isBusy)
        {
            Log.Error("[BasicEncryption] Can not encrypt because busy!");
            // A refused call still answers at once, with the text unchanged.
            returnOnEncryptionComplete(input);
            return;
        }
        _isBusy = true;
        this.returnOnEncryptionComplete = result =>
        {
            // Cleared before the handler runs, so the handler can start the next job;
            // FormDataEncryption does so when a long value follows a long key.
            _isBusy = false;
            // The name means the parameter here, not the field of the same name, which holds this
            // very lambda.
            returnOnEncryptionComplete(result);
        };
        StartCoroutine(Encrypt(input));
    }

    public void decrypt(string input, ReturnFunction returnOnDecryptionComplete)
    {
        if (_isBusy)
        {
            Log.Error("[BasicEncryption] Can not decrypt because busy!");
            returnOnDecryptionComplete(input);
            return;
        }
        _isBusy = true;
        this.returnOnDecryptionComplete = result =>
        {
            _isBusy = false;
            returnOnDecryptionComplete(result);
        };
        StartCoroutine(Decrypt(input));
    }

    private IEnumerator Encrypt(string input)
    {
        if (!TryGetKey(null, out string key))
        {
            // Ends through the completion handler, not by a bare exit, as that handler also clears
            // the busy flag.
            encrpytionComplete(string.Empty);
            yield break;
        }
        if (!CanScramble(input))
        {
            encrpytionComplete(Refuse());
            yield break;
        }
        int n = input.Length;
        var digits = new StringBuilder(n * 4);
        for (int i = 0; i < n; i++)
        {
            digits.Append(GetEncryptedHexString(input, i));
            // True for index 0 as well, so a text that is not empty waits at least one frame.
            if (i % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        var mixed = new StringBuilder();
        for (int k = 0; k < digits.Length; k++)
        {
            if (k % 3 == 2)
            {
                mixed.Append(bases[EngineRandom.Range(0, 16)]);
            }
            mixed.Append(digits[k]);
            if (k % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        var reversed = new char[mixed.Length];
        for (int i = 0; i < mixed.Length; i++)
        {
            reversed[i] = mixed[mixed.Length - 1 - i];
            if (i % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        for (int i = 0; i < reversed.Length; i++)
        {
            // Done in place: an element is read once, as a digit, and then overwritten by its
            // letter.
            reversed[i] = key[bases.IndexOf(reversed[i])];
            if (i % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        encrpytionComplete(new string(reversed));
    }

    private IEnumerator Decrypt(string input)
    {
        if (!TryGetKey(null, out string key))
        {
            decrpytionComplete(string.Empty);
            yield break;
        }
        var substituted = new StringBuilder(input.Length);
        for (int i = 0; i < input.Length; i++)
        {
            int idx = key.IndexOf(input[i]);
            if (idx >= 0)
            {
                // Only characters of the alphabet go on to the next step, whereas
                // DecryptImmediateFast keeps the others.
                substituted.Append(bases[idx]);
            }
            if (i % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        var reversed = new char[substituted.Length];
        for (int i = 0; i < reversed.Length; i++)
        {
            reversed[i] = substituted[reversed.Length - 1 - i];
            if (i % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        var plain = new StringBuilder(reversed.Length);
        for (int i = 0; i < reversed.Length; i++)
        {
            if (i % 4 != 2)
            {
                plain.Append(reversed[i]);
            }
            if (i % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        if (plain.Length % 4 != 0)
        {
            throw new FormatException("The scrambled text does not hold whole groups of four digits");
        }
        var result = new StringBuilder(plain.Length / 4);
        for (int idx = 0; idx < plain.Length; idx += 4)
        {
            // Groups arrive with the last character first, so each new one goes in front of those
            // already decoded.
            result.Insert(0, GetDecryptedHexString(plain.ToString(idx, 4), idx));
            // The index moves in steps of 4, so this yields once in 50 groups.
            if (idx % CHARACTER_THRESHOLD == 0)
            {
                yield return null;
            }
        }
        decrpytionComplete(result.ToString());
    }

    /// <summary>
    /// The result goes to the handler stored on Instance, so the job has to be started on that same
    /// component.
    /// </summary>
    private static void encrpytionComplete(string result) => Instance.returnOnEncryptionComplete?.Invoke(result);

    private static void decrpytionComplete(string result) => Instance.returnOnDecryptionComplete?.Invoke(result);

    private static string GetEncryptedHexString(string input, int idx) =>
        (input[input.Length - 1 - idx] + idx + Offset).ToString("X4", System.Globalization.CultureInfo.InvariantCulture);

    private static string GetDecryptedHexString(string group, int idx)
    {
        int value = Convert.ToInt32(group, 16);
        // Takes off what encoding added: the position divided by 4 is the group number. With an
        // offset of 100, 00A6 at position 4 gives 166 - 1 - 100 = 65, the letter A.
        return ((char)(value - idx / 4 - Offset)).ToString();
    }

    private static string GetDecryptedHexString2(char[] buffer, int charCount, int idx) =>
        GetDecryptedHexString(new string(buffer, charCount - idx - 4, 4), charCount - idx - 4);
}
