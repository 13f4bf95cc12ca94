/*
 * Works in two ways on form entries whose doEncrypt is set. An instance goes through a request one
 * entry at a time, as a chain of callbacks from key to value to the next entry, because long texts
 * are scrambled over several frames. The static methods work on a list within the call, either
 * entry by entry or through one packed field, and DecryptImmediate undoes EncryptImmediate when
 * given the same arguments.
 */
using Platform;

/// <summary>Scrambles the marked form fields of a download request in place (obfuscation, not encryption), or packs
/// them into one scrambled field and unpacks them again.</summary>
public class FormDataEncryption
{
    private readonly DownloadRequest request;
    private readonly Action<DownloadRequest>? _onComplete;
    /// <summary>
    /// Index of the entry in work, kept between callbacks; the list must not be reordered or
    /// shortened while the chain runs.
    /// </summary>
    private int _changeIndex;

    private static readonly SimpleDataSerializer _queryStringParser = new('&', '=', string.Empty);

    public FormDataEncryption(DownloadRequest request, Action<DownloadRequest>? onComplete)
    {
        this.request = request;
        _onComplete = onComplete;
        _changeIndex = NextMarked(-1);
        if (_changeIndex < 0)
        {
            _onComplete?.Invoke(request);
            return;
        }
        // With short texts the whole chain runs inside this call, so the completion callback can
        // come before the constructor returns.
        ScrambleKey();
    }

    private int NextMarked(int after)
    {
        var list = request.formData;
        for (int i = after + 1; i < list.Count; i++)
        {
            if (list[i] != null && list[i].doEncrypt)
            {
                return i;
            }
        }
        return -1;
    }

    private void ScrambleKey()
    {
        string key = request.formData[_changeIndex].key ?? string.Empty;
        // A key of exactly 200 characters is still scrambled within the call; only a longer one
        // uses the routine.
        if (key.Length > BasicEncryption.CHARACTER_THRESHOLD)
        {
            BasicEncryption.Instance.encrypt(key, modifyValue);
        }
        else
        {
            modifyValue(BasicEncryption.Instance.encryptImmediate(key));
        }
    }

    /// <summary>
    /// Receives the scrambled key, stores it, then has the value scrambled.
    /// </summary>
    private void modifyValue(string modifiedKey)
    {
        // An empty key, a refused text and missing settings give an empty result; the chain stops
        // before the entry is changed.
        if (string.IsNullOrEmpty(modifiedKey))
        {
            Log.Error("Uh oh. Encryption failed!");
            return;
        }
        var entry = request.formData[_changeIndex];
        entry.key = modifiedKey;
        // A missing value scrambles as the empty text.
        string value = entry.value ?? string.Empty;
        if (value.Length > BasicEncryption.CHARACTER_THRESHOLD)
        {
            BasicEncryption.Instance.encrypt(value, modifyKey);
        }
        else
        {
            modifyKey(BasicEncryption.Instance.encryptImmediate(value));
        }
    }

    /// <summary>
    /// Receives the scrambled value, which completes the entry, and moves on to the next marked
    /// one.
    /// </summary>
    private void modifyKey(string modifiedValue)
    {
        request.formData[_changeIndex].value = modifiedValue;
        _changeIndex = NextMarked(_changeIndex);
        if (_changeIndex < 0)
        {
            _onComplete?.Invoke(request);
            return;
        }
        ScrambleKey();
    }

    public static void EncryptImmediate(List<FormDataEntry> formData, string? encryptionKeyOverride, string? singleEncryptedEntryKey)
    {
        if (string.IsNullOrEmpty(singleEncryptedEntryKey))
        {
            foreach (var e in formData)
            {
                if (e != null && e.doEncrypt)
                {
                    e.key = BasicEncryption.EncryptImmediateFast(e.key ?? string.Empty, encryptionKeyOverride);
                    e.value = BasicEncryption.EncryptImmediateFast(e.value ?? string.Empty, encryptionKeyOverride);
                }
            }
            return;
        }
        var packed = new System.Text.StringBuilder();
        // No step in the loop head: after RemoveAt the next entry has moved to index i, and
        // stepping on would skip it.
        for (int i = 0; i < formData.Count;)
        {
            var e = formData[i];
            if (e != null && e.doEncrypt)
            {
                // Only the value is escaped, so a key must not contain '=' or '&'. The values "1
                // 2" and null under a and b give "a=1%202&b=&".
                packed.Append(e.key).Append('=').Append(Uri.EscapeDataString(e.value ?? string.Empty)).Append('&');
                formData.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        if (packed.Length > 0)
        {
            // The field's own name stays readable, since DecryptImmediate finds the field by it.
            formData.Add(new FormDataEntry(singleEncryptedEntryKey, BasicEncryption.EncryptImmediateFast(packed.ToString(), encryptionKeyOverride), true));
        }
    }

    public static void DecryptImmediate(List<FormDataEntry> formData, string? encryptionKeyOverride, string? singleEncryptedEntryKey)
    {
        if (string.IsNullOrEmpty(singleEncryptedEntryKey))
        {
            foreach (var e in formData)
            {
                if (e != null && e.doEncrypt)
                {
                    e.key = BasicEncryption.DecryptImmediateFast(e.key ?? string.Empty, encryptionKeyOverride);
                    e.value = BasicEncryption.DecryptImmediateFast(e.value ?? string.Empty, encryptionKeyOverride);
                }
            }
            return;
        }
        int index = formData.FindIndex(e => e != null && e.key == singleEncryptedEntryKey);
        if (index < 0)
        {
            return;
        }
        var packedEntry = formData[index];
        formData.RemoveAt(index);
        string text = BasicEncryption.DecryptImmediateFast(packedEntry.value ?? string.Empty, encryptionKeyOverride);
        if (text.EndsWith('&'))
        {
            // The packed text ends in '&'. Left in place, it would yield an empty last piece
            // without '=', for which the parser throws.
            text = text[..^1];
        }
        // Restored entries go to the end of the list and are marked again. A null value is passed
        // on as null because UnescapeDataString does not accept it.
        _queryStringParser.DeserializePairs(text, null, (_, key, value) =>
            formData.Add(new FormDataEntry(key, value == null ? null! : Uri.UnescapeDataString(value), true)));
    }
}
