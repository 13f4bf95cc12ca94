namespace TolvarEngine;

/// <summary>Read-only view of a path of name and index elements, text form a[3].b.</summary>
public interface IDataPathReadOnly
{
    IReadOnlyList<string> _pElements { get; }

    /// <summary>One entry per element; set for an index element.</summary>
    IReadOnlyList<int?> _pIndices { get; }

    string _pFullPath { get; }

    IDataPathReadOnly Subpath(int startIndex, int length = -1);
}
