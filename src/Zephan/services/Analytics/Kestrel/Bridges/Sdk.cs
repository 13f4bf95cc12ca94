namespace Kestrel.Analytics
{
    /// <summary>A bridge from kit events to one provider's SDK.</summary>
    public abstract class Sdk
    {
        public abstract void TryFireEvent(KestrelGameEvent gameEvent);
    }
}
