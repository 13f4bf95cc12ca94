/// <summary>A request the queues can run: started by <see cref="Send"/>, reporting its end through
/// <see cref="_pOnResult"/>.</summary>
public interface IWebRequest
{
    void Send();

    event Action _pOnResult;
}
