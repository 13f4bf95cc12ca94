using Platform;

public static partial class Extensions
{
    /// <summary>A form POST of every entry as a field, in the dictionary's order; not sent — the caller sends it.</summary>
    public static HttpRequest HttpPost(string url, Dictionary<string, string> post) => HttpRequest.PostForm(url, post);
}
