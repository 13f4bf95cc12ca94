using Platform;

namespace TolvarEngine;

public abstract partial class ScrollingPooledListBase
{
    /// <summary>One instantiated entry: its object and element index; (none, -1) is an empty slot.</summary>
    public struct ActiveElementUI
    {
        public SceneObject? _go;
        public int _idx;

        public static readonly ActiveElementUI EMPTY = new() { _go = null, _idx = -1 };

        public readonly bool _pIsEmpty => _go == null;
    }
}
