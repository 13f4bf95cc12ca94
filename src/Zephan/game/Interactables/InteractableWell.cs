/*
 * Runs the well's reward on top of the cycle kept by the base class, whose hooks start and stop
 * the ready effect and, when giving begins, start the GiveReward coroutine. That coroutine records
 * the reward as owed, pops the well, throws pooled coins, lets them lie, then pays them one by
 * one, settles the debt and hands out the XP. It ends by switching back to COOLDOWN, which closes
 * the loop.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The well: on a cooldown it becomes ready and animates; a press of INTERACT throws coins that fly to
/// the HUD one coin each, followed by its XP. The cooldown runs while locked too, so a well is ready the moment it is
/// bought.</summary>
public class InteractableWell : InteractableCooldownReward
{
    public new const string DEBUG_LOG_PREFIX = "[InteractableWell] ";

    private const float PUNCH = 0.2f;
    private const float PUNCH_DURATION = 0.5f;
    private const float POP_DELAY = 0.5f;
    private const float COINS_LIE_DELAY = 3f;
    private const float REWARD_END_DELAY = 0.25f;
    private const int MAX_MOVERS = 25;

    /// <summary>
    /// SwitchState and _pState cast straight between these values and the base class's ECycle, so
    /// the numbers must stay in step with that enum.
    /// </summary>
    public enum EState
    {
        COOLDOWN = 0,
        READY = 1,
        GIVING_REWARD = 2,
    }

    [SerializeField] private int _numCoins = 0;
    [SerializeField] private int _xp = 0;
    [SerializeField] private Transform? _coinSpawnPoint = null;
    [SerializeField] private Transform? _well = null;
    [SerializeField] private ParticleSystem? _readyPfx = null;
    [SerializeField] private ParticleSystem? _coinSpawnPfx = null;
    [SerializeField] private PrefabPool? _coinPrefabPool = null;

    /// <summary>
    /// The resting scale, read once in Awake before a punch can distort it; GiveReward restores the
    /// well to this value.
    /// </summary>
    private Vector3 _wellScale = Vector3.One;

    public EState _pState => (EState)_pCycle;

    protected override void Awake()
    {
        base.Awake();
        if (_well != null)
        {
            _wellScale = _well.LocalScale;
        }
    }

    public void SwitchState(EState state) => SwitchCycle((ECycle)state);

    protected override void OnCooldownBegun() => StopReadyPfx();

    protected override void OnReady()
    {
        if (_readyPfx != null)
        {
            _readyPfx.Play();
        }
    }

    protected override void OnGivingBegun()
    {
        StopReadyPfx();
        StartCoroutine(GiveReward());
    }

    private void StopReadyPfx()
    {
        if (_readyPfx != null)
        {
            _readyPfx.Stop();
        }
    }

    protected override Player? GetInteractingPlayer(SceneObject other) => GetPlayer(other);

    // ---- reward ----

    private IEnumerator GiveReward()
    {
        // Stays true across the waits below and is cleared just before the switch to COOLDOWN.
        _isInteractingPlayer = true;
        // Owed from the press; the coins are those the pool gives.
        var owed = GameManager.Owe(Math.Max(_numCoins, 0), _xp);
        if (_coinSpawnPfx != null)
        {
            _coinSpawnPfx.Play();
        }
        // A local copy, so the completion callback below acts on the same transform that was
        // punched.
        var well = _well;
        if (well != null)
        {
            Vector3 scale = _wellScale;
            // A punch cut short leaves the scale partway, so the old tween is killed before the
            // resting scale is put back and the new punch starts from there.
            well.TweenKill();
            well.LocalScale = scale;
            // The punch is relative to the well's size: a scale of 2 is punched by 0.4.
            well.TweenPunchScale(scale * PUNCH, PUNCH_DURATION, 10, 1f).OnComplete(() => well.LocalScale = scale);
        }
        Vector3 wellPosition = well != null ? well.Position : Transform.Position;
        AudioHelper.PlaySfxAtPosition(GlobalDefines.AUDIO_SFX_POP, wellPosition);
        yield return new WaitForSeconds(POP_DELAY);

        AudioHelper.PlaySfxAtPosition(GlobalDefines.AUDIO_SFX_WELL_REWARD, wellPosition);
        var coins = new List<SceneObject>(Math.Max(_numCoins, 0));
        var pool = _coinPrefabPool;
        if (pool != null)
        {
            // The pool is set up on first use, before the first coin is asked for.
            if (!pool._pIsInitialised)
            {
                pool.Initialize();
            }
            var spawn = _coinSpawnPoint != null ? _coinSpawnPoint : Transform;
            for (int i = 0; i < _numCoins; i++)
            {
                // An empty pool gives fewer coins and so a smaller reward.
                var go = pool.AllocateFromPool(spawn.Position, spawn.Rotation);
                if (go == null)
                {
                    continue;
                }
                coins.Add(go);
                var coin = go.GetComponent<Coin3D>();
                if (coin != null)
                {
                    coin.Initialise();
                }
            }
        }
        // The debt shrinks to what was really thrown: with 10 coins wanted and 7 given by the
        // pool, 7 stay owed.
        owed._coins = coins.Count;
        yield return new WaitForSeconds(COINS_LIE_DELAY);

        foreach (var go in coins)
        {
            // The coin leaves the debt before it is handed to its mover, so it does not stand in
            // both places at once.
            owed._coins -= 1;
            if (go == null)
            {
                continue;
            }
            GameManager.AddCoinsByUIMover(1, go.Transform.Position, ScreenLayerEffects.EMoverType.COIN,
                ScreenLayerEffects.EMoverAction.WORLD_TO_UI, MAX_MOVERS);
            // The coin goes back only after its position has been read as the mover's starting
            // point.
            if (pool != null)
            {
                pool.ReturnToPool(go);
            }
        }
        // Closes the whole record, XP included, right before the XP itself is handed over.
        GameManager.Settle(owed);
        GameManager.AddXpByUIMover(_xp, MAX_MOVERS);
        RemoveScreenGameBtnPanel();
        yield return new WaitForSeconds(REWARD_END_DELAY);

        _isInteractingPlayer = false;
        SwitchState(EState.COOLDOWN);
    }
}
