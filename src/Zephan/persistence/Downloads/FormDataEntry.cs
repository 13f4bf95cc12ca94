using Platform;

/// <summary>One form field of a download request.</summary>
public class FormDataEntry
{
    public string key;
    public string value;

    /// <summary>The field takes part in form-data scrambling.</summary>
    public bool doEncrypt;

    public FormDataEntry(string key, string value, bool doEncrypt)
    {
        this.key = key;
        this.value = value;
        this.doEncrypt = doEncrypt;
        if (value == null)
        {
            Log.Error("FormDataEntry created with NULL value. Key [" + key + "]");
        }
    }
}
