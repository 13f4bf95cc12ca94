using Platform;

public partial class TolvarDebugMenu_SystemObject
{
    /// <summary>An engine object under inspection, held weakly: once destroyed or collected it reads as none.</summary>
    private sealed class EngineTarget
    {
        private readonly WeakReference<EngineObject> _target;

        public EngineTarget(EngineObject target)
        {
            _target = new WeakReference<EngineObject>(target);
        }

        public EngineObject? Get() => _target.TryGetTarget(out var o) && o ? o : null;
    }
}
