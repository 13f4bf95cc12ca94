/*
 * Gathers the values that separate classes must agree on, such as tile size, item numbers, stored
 * keys and sound ids. Its only work at run time is hashing the animator parameter names, done once
 * when the class is initialised.
 */
using Platform;

/// <summary>The game's constants: grid size, player tag, stored keys, animator parameter ids and sound group ids.</summary>
public static class GlobalDefines
{
    public const string DEBUG_LOG_PREFIX = "[GlobalDefines] ";

    /// <summary>
    /// Real items run from 0 without gaps, so NUM_ITEMS equals their count and an index is valid
    /// from 0 to 5. A new item takes the number 6, and NUM_ITEMS must then be raised to 7.
    /// </summary>
    public enum EItem
    {
        /// <summary>
        /// Marks "no item". A field left at its default of 0 would read as EGG, which is why
        /// OwedReward sets this value explicitly.
        /// </summary>
        NULL = -1,
        EGG = 0,
        FEATHER = 1,
        FANG = 2,
        TONGUE = 3,
        HORN = 4,
        FUR = 5,
        NUM_ITEMS = 6,
    }

    /// <summary>
    /// Side of a square tile. OpenGround reaches half of it, 7.5, each way from the centre, so a
    /// tile centred at x = 30 covers 22.5 to 37.5 inclusive.
    /// </summary>
    public const int CHUNK_SIZE = 15;
    public const string TAG_PLAYER = "Player";

    public const string SK_PLAYER_POSITION_X = "sk_ppX";
    public const string SK_PLAYER_POSITION_Y = "sk_ppY";
    public const string SK_PLAYER_POSITION_Z = "sk_ppZ";
    public const string SK_XP = "sk_xp";
    public const string SK_PLAYER_LEVEL = "sk_plylvl";

    /// <summary>
    /// The text must match the animator's parameter name exactly, case included, or the hash
    /// addresses no parameter.
    /// </summary>
    public static readonly int ANIM_MOVE_SPEED = Animator.StringToHash("MoveSpeed");
    public static readonly int ANIM_IS_ATTACKING = Animator.StringToHash("IsAttacking");
    public static readonly int ANIM_IS_ATTACKING_WITH_SWORD = Animator.StringToHash("IsAttackingWithSword");
    public static readonly int ANIM_IS_DEAD = Animator.StringToHash("IsDead");
    public static readonly int ANIM_RESPAWN = Animator.StringToHash("Respawn");
    public static readonly int ANIM_IS_SITTING = Animator.StringToHash("IsSitting");
    public static readonly int ANIM_EXCITED = Animator.StringToHash("Excited");
    public static readonly int ANIM_NO = Animator.StringToHash("No");
    public static readonly int ANIM_TAKE_DAMAGE = Animator.StringToHash("TakeDamage");
    public static readonly int ANIM_VICTORY = Animator.StringToHash("Victory");

    public const string AUDIO_MUSIC = "MUSIC";
    public const string AUDIO_SFX_FOOT_STEP = "FOOT_STEP";
    public const string AUDIO_SFX_PUNCH = "PUNCH";
    public const string AUDIO_SFX_PICKUP = "PICKUP";
    public const string AUDIO_SFX_BUTTON_PRESS = "BUTTON_PRESS";
    public const string AUDIO_SFX_ACHIEVEMENT = "ACHIEVEMENT";
    public const string AUDIO_SFX_ADD_COIN = "ADD_COIN";
    public const string AUDIO_SFX_WHOOSH = "WHOOSH";
    public const string AUDIO_SFX_POP = "POP";
    public const string AUDIO_SFX_TILE_UNLOCK = "TILE_UNLOCK";
    public const string AUDIO_SFX_NOCK = "NOCK";
    public const string AUDIO_SFX_REVEAL = "REVEAL";
    public const string AUDIO_SFX_LEVEL_UP = "LEVEL_UP";
    public const string AUDIO_SFX_GRUNT = "GRUNT";
    public const string AUDIO_SFX_SNAKE = "SNAKE";
    public const string AUDIO_SFX_DONKEY_WALK = "DONKEY_WALK";
    public const string AUDIO_SFX_HEALTH_REGEN = "HEALTH_REGEN";
    public const string AUDIO_SFX_XP = "XP";
    public const string AUDIO_SFX_DIE = "DIE";
    public const string AUDIO_SFX_WELL_REWARD = "WELL_REWARD";
}
