/*
 * Holds one log line's data in a reusable record: LogData.OnLog overwrites the internal fields,
 * while readers see them through the get-only ILine properties.
 */
using Platform;

namespace TolvarEngine;

public partial class LogData
{
    /// <summary>A pooled line record carrying its own pool node.</summary>
    public class Line : ILine, IObjectPoolFFItem<Line>
    {
        internal string _fullMessage = string.Empty;
        internal string _stackTrace = string.Empty;
        internal ELogType _logType;
        internal string _partMessage = string.Empty;
        /// <summary>
        /// Created once and bound to this record, so the pool can list it without making a new
        /// node.
        /// </summary>
        private readonly LinkedListNode<Line> _listNode;

        public Line()
        {
            _listNode = new LinkedListNode<Line>(this);
        }

        public string _pFullMessage => _fullMessage;

        public string _pStackTrace => _stackTrace;

        public ELogType _pLogType => _logType;

        public string _pPartMessage => _partMessage;

        public LinkedListNode<Line> _pObjectPoolListNode => _listNode;
    }
}
