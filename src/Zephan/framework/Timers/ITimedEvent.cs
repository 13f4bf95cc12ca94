namespace TolvarEngine
{
    /// <summary>What a caller hands to the timed events: an object that names its event.</summary>
    public interface ITimedEvent
    {
        string _pTimedEventId { get; }

        void StartTimedEvent(ITimedEvent timedEvent, double duration);

        void RegisterTimedEvent(ITimedEvent timedEvent, Action onComplete);

        void UnRegisterTimedEvent(ITimedEvent timedEvent);
    }
}
