/*
 * Clones a coin prefab again and again from a coroutine that lives as long as the component is
 * enabled. OnEnable starts it and OnDisable stops it, with _routine holding the handle between
 * them.
 */
using System.Collections;
using Platform;

/// <summary>Footage aid: while enabled, drops an endless shower of spinning coins.</summary>
public class CoinShower : Component
{
    [SerializeField] private SceneObject? _coin = null;
    [SerializeField] private float _interval = 0f;

    private Routine? _routine;

    protected override void OnEnable()
    {
        // A routine still on record is stopped first, so two showers never run side by side.
        if (_routine != null)
        {
            StopCoroutine(_routine);
        }
        _routine = StartCoroutine(Shower());
    }

    protected override void OnDisable()
    {
        if (_routine != null)
        {
            StopCoroutine(_routine);
            _routine = null;
        }
    }

    private IEnumerator Shower()
    {
        while (true)
        {
            if (_coin != null)
            {
                // Clones start at a random point within 5 units of this object.
                var clone = Instantiate(_coin, Transform.Position + EngineRandom.InsideUnitSphere * 5f, System.Numerics.Quaternion.Identity);
                var body = clone.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.AddTorque(MathX.Right * EngineRandom.Range(0, 360), EForceMode.Impulse);
                }
            }
            // Reached even when no coin is set, so the endless loop hands control back on each
            // pass.
            yield return new WaitForSeconds(_interval);
        }
    }
}
