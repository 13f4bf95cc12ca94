namespace Platform.Sdk;

/// <summary>An ad-mediation load or display error; callers use only its text form.</summary>
public sealed class AdMediationErrorInfo
{
    public AdMediationErrorInfo(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }

    public string Message { get; }

    public override string ToString() => "(code: " + Code + ", message: " + Message + ")";
}
