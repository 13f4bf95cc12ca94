namespace TolvarEngine;

/// <summary>Hands out increasing integer ids from 0.</summary>
public class SimpleIntegerIdGenerator
{
    private int _next;

    /// <summary>The next id; each read advances by one.</summary>
    public int _pNew => _next++;

    public void Reset()
    {
        _next = 0;
    }
}
