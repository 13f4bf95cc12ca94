/*
 * Gives a coin's rigidbody one upward impulse and a random spin per Initialise call.
 */
using Platform;

/// <summary>A physical coin thrown upward with a spin.</summary>
public class Coin3D : Component
{
    [SerializeField] private Rigidbody? _body = null;

    public void Initialise()
    {
        if (_body == null)
        {
            return;
        }
        // The random part is at most 4 long, so the upward impulse lies between 16 and 24.
        _body.AddForce(MathX.Up * 20f + EngineRandom.InsideUnitSphere * 4f, EForceMode.Impulse);
        _body.AddTorque(MathX.Right * EngineRandom.Range(0, 360), EForceMode.Impulse);
    }
}
