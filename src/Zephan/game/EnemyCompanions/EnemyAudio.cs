/*
 * Repeats a sound from a coroutine that OnEnable starts and OnDisable stops, so that one loop runs
 * at a time.
 */
using System.Collections;
using Platform;

/// <summary>Plays its sound group following its object, again and again, one delay apart, while enabled.</summary>
public class EnemyAudio : Component
{
    public const string DEBUG_LOG_PREFIX = "[EnemyAudio] ";

    [SerializeField] private string _audioGroup = string.Empty;
    [SerializeField] private float _loopDelay = 0f;

    private Routine? _loop;
    private WaitForSeconds? _wait;

    protected override void Awake()
    {
        // Built once and reused by each pass, so changing the delay after Awake has no effect.
        _wait = new WaitForSeconds(_loopDelay);
    }

    protected override void OnEnable()
    {
        if (_loop != null)
        {
            StopCoroutine(_loop);
        }
        _loop = StartCoroutine(Loop());
    }

    protected override void OnDisable()
    {
        if (_loop != null)
        {
            StopCoroutine(_loop);
            _loop = null;
        }
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            // The wait comes first: with a delay of 2, sounds start about 2, 4 and 6 seconds after
            // enabling.
            yield return _wait;
            AudioHelper.PlaySfxFollowTarget(_audioGroup, Transform);
        }
    }
}
