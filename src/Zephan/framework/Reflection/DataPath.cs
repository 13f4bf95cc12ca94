/*
 * Holds a path as two parallel lists, one of element texts and one of optional index values, plus
 * a string builder with the whole text. Appending always ends in Add(string, int?), which extends
 * all three together; RemoveLast cuts them back together, and Copy and Reset replace them.
 * Parsing, Combine, Subpath and GetParent are built from these steps, and the static methods work
 * on a fresh path, leaving their arguments unchanged.
 */
using System.Globalization;
using System.Text;

namespace TolvarEngine;

/// <summary>A parsed path such as items[3].name: name elements and index elements, with its text form kept in
/// step.</summary>
public class DataPath : IDataPathReadOnly
{
    public const string LOG_TAG = "[DataPath] ";

    private List<string> _elements = new();
    private List<int?> _indices = new();
    private StringBuilder _fullPath = new();

    public DataPath()
    {
        Reset();
    }

    public DataPath(string pathStr)
    {
        ParsePathStr(pathStr);
    }

    public DataPath(int idx)
    {
        Reset();
        Add(idx);
    }

    public DataPath(IDataPathReadOnly srcPath)
    {
        Copy(srcPath);
    }

    public IReadOnlyList<string> _pElements => _elements;

    public IReadOnlyList<int?> _pIndices => _indices;

    public string _pFullPath => _fullPath.ToString();

    public bool _pIsEmpty => _elements == null || _elements.Count == 0;

    public override string ToString() => _fullPath.ToString();

    public void Reset()
    {
        // New lists rather than cleared ones: _pElements and _pIndices hand out the live lists, so
        // a reader that took them earlier keeps the old contents.
        _elements = new List<string>();
        _indices = new List<int?>();
        _fullPath = new StringBuilder();
    }

    /// <summary>Replaces the path by the parse of <paramref name="pathStr"/>: blanks removed, split at "." and
    /// "[", whole numbers becoming index elements.</summary>
    public void ParsePathStr(string pathStr)
    {
        Reset();
        // The path items[3].name splits into items, 3] and name. Empty pieces, such as the one
        // before a leading [, are skipped. The text is normalised on the way: a.3.b comes out as
        // a[3].b.
        string[] pieces = pathStr.Replace(" ", string.Empty).Split('.', '[');
        foreach (string p in pieces)
        {
            if (p.Length == 0)
            {
                continue;
            }
            Add(p.EndsWith(']') ? p[..^1] : p);
        }
    }

    /// <summary>Appends an index element when the whole text is a 32-bit integer, else a name element.</summary>
    public void Add(string elem)
    {
        // The element keeps the given text while the path shows the parsed number: 007 stays 007
        // in _pElements but reads [7] in _pFullPath. A sign is accepted, so -1 is an index too.
        Add(elem, int.TryParse(elem, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : null);
    }

    public void Add(int index) => Add(index.ToString(CultureInfo.InvariantCulture), index);

    public void Add(string elem, int? index)
    {
        _elements.Add(elem);
        _indices.Add(index);
        if (index.HasValue)
        {
            _fullPath.Append('[').Append(index.Value.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        else
        {
            if (_fullPath.Length > 0)
            {
                _fullPath.Append('.');
            }
            _fullPath.Append(elem);
        }
    }

    public void Add(IDataPathReadOnly? otherPath)
    {
        if (otherPath == null)
        {
            return;
        }
        // Copy first: adding a path to itself must not loop.
        string[] elems = otherPath._pElements.ToArray();
        int?[] idx = otherPath._pIndices.ToArray();
        for (int i = 0; i < elems.Length; i++)
        {
            Add(elems[i], idx[i]);
        }
    }

    public void RemoveLast()
    {
        if (_elements.Count > 0)
        {
            _elements.RemoveAt(_elements.Count - 1);
        }
        if (_indices.Count > 0)
        {
            _indices.RemoveAt(_indices.Count - 1);
        }
        int len = _fullPath.Length;
        if (len == 0)
        {
            return;
        }
        // Walks back to the character that opened the last element. From items[3].name it removes
        // .name (n = 5), then [3] (n = 3); in the remaining items no dot is found, so n reaches
        // the full length 5 and the text is emptied.
        char stop = _fullPath[len - 1] == ']' ? '[' : '.';
        int n = 1;
        for (int i = len - 2; n < len; i--)
        {
            n++;
            if (_fullPath[i] == stop)
            {
                break;
            }
        }
        _fullPath.Remove(len - n, n);
    }

    public void Copy(IDataPathReadOnly srcPath)
    {
        _elements = new List<string>(srcPath._pElements);
        _indices = new List<int?>(srcPath._pIndices);
        _fullPath = new StringBuilder(srcPath._pFullPath);
    }

    public DataPath Subpath(int startIndex, int length = -1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        var result = new DataPath();
        // A negative length means up to the end. The sum is made as a long, so start 1 with length
        // int.MaxValue does not overflow and is cut to the element count. A start past the end
        // gives an empty path.
        int end = length < 0 ? _elements.Count : (int)Math.Min(_elements.Count, (long)startIndex + length);
        for (int i = startIndex; i < end; i++)
        {
            // Adding each element anew rebuilds the text, so items[3].name from index 2 gives name
            // without a leading dot.
            result.Add(_elements[i], _indices[i]);
        }
        return result;
    }

    IDataPathReadOnly IDataPathReadOnly.Subpath(int startIndex, int length) => Subpath(startIndex, length);

    public static DataPath Combine(IDataPathReadOnly path, string newElements)
    {
        var result = new DataPath(path);
        result.Add(new DataPath(newElements));
        return result;
    }

    public static DataPath Combine(IDataPathReadOnly path, int newIndex)
    {
        var result = new DataPath(path);
        result.Add(newIndex);
        return result;
    }

    public static DataPath Combine(IDataPathReadOnly path, IDataPathReadOnly otherPath)
    {
        var result = new DataPath(path);
        result.Add(otherPath);
        return result;
    }

    public static DataPath GetParent(IDataPathReadOnly path)
    {
        var result = new DataPath(path);
        result.RemoveLast();
        return result;
    }
}
