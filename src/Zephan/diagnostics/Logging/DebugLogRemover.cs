using Platform;

namespace TolvarEngine;

/// <summary>Start-up job that switches the engine's logger off, every level, for the rest of the run.</summary>
public class DebugLogRemover : InitialisationObject
{
    public const string DEBUG_LOG_PREFIX = "[DebugLogRemover] ";

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        Log.Enabled = false;
        _currentState = InitialisationState.FINISHED;
    }
}
