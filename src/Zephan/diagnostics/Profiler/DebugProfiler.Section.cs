namespace TolvarEngine;

public partial class DebugProfiler
{
    /// <summary>One timed section: its times, counters and place in the tree (children in first-begun order).</summary>
    public class Section
    {
        public string _label = string.Empty;
        public bool _isSplit;
        public float _startTime;
        public float _duration;
        public readonly Dictionary<string, int> _intData = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> _floatData = new(StringComparer.Ordinal);
        public float _durationAcc;
        public int _numIters;
        public Section? _parent;
        public Section? _firstChild;
        public Section? _nextSibling;

        /// <summary>Appends a child at the end of the children.</summary>
        public Section _nextChild
        {
            set => AddChild(value);
        }

        /// <summary>The labels from the root down to this section, joined by "/".</summary>
        public string _fullLabel => _parent == null ? _label : _parent._fullLabel + "/" + _label;

        public void AddChild(Section newChild)
        {
            newChild._parent = this;
            newChild._nextSibling = null;
            if (_firstChild == null)
            {
                _firstChild = newChild;
                return;
            }
            var last = _firstChild;
            while (last._nextSibling != null)
            {
                last = last._nextSibling;
            }
            last._nextSibling = newChild;
        }

        internal void Init(string label, bool isSplit)
        {
            _label = label;
            _isSplit = isSplit;
            _startTime = 0f;
            _duration = 0f;
            _durationAcc = 0f;
            _numIters = 0;
            _intData.Clear();
            _floatData.Clear();
            _parent = null;
            _firstChild = null;
            _nextSibling = null;
        }
    }
}
