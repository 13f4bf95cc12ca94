using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The well: on a cooldown it becomes ready and animates; a press of INTERACT throws coins that fly to
/// the HUD one coin each, followed by its XP.</summary>
public class InteractableWell : InteractableBase
{
    public new const string DEBUG_LOG_PREFIX = "[InteractableWell] ";

    private const float PUNCH = 0.2f;
    private const float PUNCH_DURATION = 0.5f;
    private const float POP_DELAY = 0.5f;
    private const float COINS_LIE_DELAY = 3f;
    private const float REWARD_END_DELAY = 0.25f;
    private const int MAX_MOVERS = 25;

    public enum EState
    {
        COOLDOWN = 0,
        READY = 1,
        GIVING_REWARD = 2,
    }

    [SerializeField] private int _numCoins = 0;
    [SerializeField] private int _xp = 0;
    [SerializeField] private float _coolDown = 0f;
    [SerializeField] private Animation? _readyAnimation = null;
    [SerializeField] private Transform? _coinSpawnPoint = null;
    [SerializeField] private Transform? _well = null;
    [SerializeField] private ParticleSystem? _readyPfx = null;
    [SerializeField] private ParticleSystem? _coinSpawnPfx = null;
    [SerializeField] private PrefabPool? _coinPrefabPool = null;

    private EState _state = EState.COOLDOWN;
    private float _coolDownTimer;
    private AnimationRestPose _readyAnimationPose = AnimationRestPose.Of(null);
    private Vector3 _wellScale = Vector3.One;
    private Action? _interactPressedHandler;

    public EState _pState => _state;

    internal float _pCoolDownTimer => _coolDownTimer;

    private Action _pInteractPressedHandler => _interactPressedHandler ??= OnInteractPressed;

    protected override void Awake()
    {
        _readyAnimationPose = AnimationRestPose.Of(_readyAnimation);
        if (_well != null)
        {
            _wellScale = _well.LocalScale;
        }
    }

    /// <summary>The cooldown runs while locked too, so a well is ready the moment it is bought.</summary>
    protected override void Update()
    {
        if (_state != EState.COOLDOWN)
        {
            return;
        }
        _coolDownTimer -= Time.DeltaTime;
        if (_coolDownTimer <= 0f)
        {
            SwitchState(EState.READY);
        }
    }

    public void SwitchState(EState state)
    {
        _state = state;
        switch (state)
        {
            case EState.COOLDOWN:
                StopReadyAnimation();
                if (_readyPfx != null)
                {
                    _readyPfx.Stop();
                }
                _coolDownTimer = _coolDown;
                break;
            case EState.READY:
                if (_readyAnimation != null)
                {
                    _readyAnimation.Play();
                }
                if (_readyPfx != null)
                {
                    _readyPfx.Play();
                }
                break;
            case EState.GIVING_REWARD:
                StopReadyAnimation();
                if (_readyPfx != null)
                {
                    _readyPfx.Stop();
                }
                StartCoroutine(GiveReward());
                break;
        }
    }

    public void StopReadyAnimation() => _readyAnimationPose.StopAndRestore(_readyAnimation);

    // ---- zones ----

    public override void OnAttentionStay(SceneObject other) => ShowPanelOnlyWhileLocked(other);

    /// <summary>No base step: the well's inner zone only marks the player while it is ready.</summary>
    public override void OnInteractEnter(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player != null && _state == EState.READY)
        {
            player._pIsInteracting = true;
        }
    }

    public override void OnInteractStay(SceneObject other)
    {
        base.OnInteractStay(other);
        if (!IsFreeToOfferButton(other))
        {
            return;
        }
        if (_isUnlocked && _state == EState.READY)
        {
            InteractionSupport.OfferButton(ScreenGame.EPanel.INTERACT, ScreenGame.EButton.INTERACT, _pInteractPressedHandler);
        }
    }

    public void OnInteractPressed()
    {
        if (_state != EState.READY)
        {
            return;
        }
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        SwitchState(EState.GIVING_REWARD);
    }

    // ---- reward ----

    private IEnumerator GiveReward()
    {
        _isInteractingPlayer = true;
        if (_coinSpawnPfx != null)
        {
            _coinSpawnPfx.Play();
        }
        var well = _well;
        if (well != null)
        {
            Vector3 scale = _wellScale;
            well.TweenKill();
            well.LocalScale = scale;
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
        yield return new WaitForSeconds(COINS_LIE_DELAY);

        foreach (var go in coins)
        {
            if (go == null)
            {
                continue;
            }
            GameManager.AddCoinsByUIMover(1, go.Transform.Position, ScreenLayerEffects.EMoverType.COIN,
                ScreenLayerEffects.EMoverAction.WORLD_TO_UI, MAX_MOVERS);
            if (pool != null)
            {
                pool.ReturnToPool(go);
            }
        }
        GameManager.AddXpByUIMover(_xp, MAX_MOVERS);
        RemoveScreenGameBtnPanel();
        yield return new WaitForSeconds(REWARD_END_DELAY);

        _isInteractingPlayer = false;
        SwitchState(EState.COOLDOWN);
    }
}
