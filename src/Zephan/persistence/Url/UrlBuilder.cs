/*
 * Builds URL text in a StringBuilder while _lastPart remembers which part was written last. Each
 * Append method checks that state through Require, adds its separators, moves the state on and
 * returns the builder for chaining. SetUrl starts from an existing text instead, and GetLastPart
 * works out from it where appending may continue.
 */
using System.Globalization;
using System.Text;

namespace TolvarEngine;

/// <summary>Assembles a URL part by part (scheme, authority, path, query) and refuses parts given out of order.
/// Paths, and queries added without escaping, are appended as given: callers escape outside input.</summary>
public class UrlBuilder
{
    public enum EPart
    {
        NULL = 0,
        SCHEME = 1,
        AUTH = 2,
        PATH = 3,
        QUERY = 4,
    }

    private readonly StringBuilder _sb = new();
    private EPart _lastPart = EPart.NULL;

    public UrlBuilder()
    {
    }

    public UrlBuilder(string url)
    {
        SetUrl(url);
    }

    public EPart _pLastPart => _lastPart;

    public void Reset()
    {
        _sb.Clear();
        _lastPart = EPart.NULL;
    }

    public UrlBuilder SetUrl(string url)
    {
        // The text is taken before the check, so a refused URL leaves it in place with no last part.
        Reset();
        _sb.Append(url);
        _lastPart = GetLastPart(url);
        return this;
    }

    public UrlBuilder AppendScheme(string scheme)
    {
        Require(_lastPart == EPart.NULL);
        _sb.Append(scheme).Append(':');
        _lastPart = EPart.SCHEME;
        return this;
    }

    public UrlBuilder AppendAuthority(string host, string? user, int port)
    {
        Require(_lastPart == EPart.SCHEME);
        _sb.Append("//");
        if (!string.IsNullOrEmpty(user))
        {
            _sb.Append(user).Append('@');
        }
        _sb.Append(host);
        // A negative port means none is written; 0 is written as :0.
        if (port >= 0)
        {
            _sb.Append(':').Append(port.ToString(CultureInfo.InvariantCulture));
        }
        _lastPart = EPart.AUTH;
        return this;
    }

    public UrlBuilder AppendPath(string path)
    {
        Require(_lastPart is EPart.SCHEME or EPart.AUTH or EPart.PATH);
        // Null or empty adds a single slash. Only a missing leading slash is supplied: a then /b
        // give /a/b, but a/ then b give /a//b.
        path ??= string.Empty;
        if (!path.StartsWith('/'))
        {
            _sb.Append('/');
        }
        _sb.Append(path);
        _lastPart = EPart.PATH;
        return this;
    }

    public UrlBuilder AppendQuery(string key, string value, bool doUrlEncode)
    {
        // A query needs a path first, and an empty one is enough. Adding a=1 then b=2 gives
        // ?a=1&b=2.
        Require(_lastPart is EPart.PATH or EPart.QUERY);
        _sb.Append(_lastPart == EPart.PATH ? '?' : '&');
        _sb.Append(doUrlEncode ? UrlEncode(key) : key).Append('=').Append(doUrlEncode ? UrlEncode(value) : value);
        _lastPart = EPart.QUERY;
        return this;
    }

    public override string ToString() => _sb.ToString();

    private void Require(bool allowed)
    {
        if (!allowed)
        {
            // The Append methods check before writing, so a refused call leaves text and state
            // unchanged.
            throw new InvalidOperationException("Invalid call. _lastPart = " + _lastPart);
        }
    }

    /// <summary>
    /// Judges by punctuation alone. Any ? means a query, so the next one is joined with &amp;.
    /// </summary>
    private static EPart GetLastPart(string url)
    {
        if (url.Contains('?'))
        {
            return EPart.QUERY;
        }
        int slash = url.LastIndexOf('/');
        if (slash < 0)
        {
            return url.Contains(':') ? EPart.SCHEME : EPart.NULL;
        }
        // The last slash must be at index 2 or later: a/b has it at 1 and is refused, while ab/c
        // has it at 2 and is taken as a path.
        if (slash < 2)
        {
            throw new ArgumentException("Invalid slash placement: " + slash);
        }
        // A last slash directly after another belongs to the // before the host, so no path has
        // begun.
        return url[slash - 1] == '/' ? EPart.AUTH : EPart.PATH;
    }

    /// <summary>
    /// Null becomes empty text. Separators inside a value are escaped, so a&amp;b becomes a%26b and
    /// stays one value.
    /// </summary>
    private static string UrlEncode(string str) => Uri.EscapeDataString(str ?? string.Empty);
}
