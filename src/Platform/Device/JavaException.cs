namespace Platform;

/// <summary>A failure inside the Android Java bridge (a missing class or method, a refused argument).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }
}
