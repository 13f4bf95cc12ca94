using Platform;

namespace TolvarEngine;

public partial class LogData
{
    /// <summary>One captured log line.</summary>
    public interface ILine
    {
        string _pFullMessage { get; }

        string _pStackTrace { get; }

        ELogType _pLogType { get; }

        /// <summary>The message cut to the part length.</summary>
        string _pPartMessage { get; }
    }
}
