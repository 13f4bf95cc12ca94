using Kestrel.Analytics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>The game's analytics entry: keeps the current level, its attempts and the last reported player level in
/// the save group "PrAnFa" (every change saves) and passes the reports to the publisher kit.</summary>
public static class ProjectAnalyticsFacade
{
    public const string LOG_TAG = "[ProjectAnalyticsFacade] ";
    public const string SAVE_GROUP_ID = "PrAnFa";
    public const string KEY_CURR_LEVEL_NUMBER = "CuLeNu";
    public const string KEY_CURR_LEVEL_ATTEMPTS = "CuLeAt";
    public const string KEY_CURR_PLAYER_LEVEL = "CuPlLe";

    private static SaveDataValue<int> _currLevelNumber;
    private static SaveDataValue<int> _currLevelAttempts;
    private static SaveDataValue<int> _currPlayerLevel;
    private static bool s_isBound;
    private static bool s_hasReportedPlayerLevel;

    static ProjectAnalyticsFacade()
    {
        Engine.Resetting += () =>
        {
            s_isBound = false;
            s_hasReportedPlayerLevel = false;
        };
    }

    public static int _pCurrLevelNumber
    {
        get
        {
            EnsureBound();
            return _currLevelNumber._pValue;
        }
    }

    public static int _pCurrLevelAttempts
    {
        get
        {
            EnsureBound();
            return _currLevelAttempts._pValue;
        }
    }

    [RuntimeInitialize(ERuntimeInitializeTiming.AfterSceneLoad)]
    public static void RuntimeInit()
    {
        EnsureBound();
        // The kit's object must exist before the first event, so it carries the real time in app.
        KestrelAnalyticsApplication.EnsureCreated();
        GameManager._OnInitialised -= OnPlayBegun;
        GameManager._OnInitialised += OnPlayBegun;
        KestrelAnalytics.GameStart();
    }

    /// <summary>Play has begun (the world has loaded its state and the analytics SDKs have started): the kit is told
    /// the stored player level, which the game reports only when it rises, and a first play starts level 1.</summary>
    public static void OnPlayBegun()
    {
        EnsureBound();
        if (GameManager._pPlayerLevel > 0)
        {
            OnPlayerLevelChanged(GameManager._pPlayerLevel);
        }
        // Nothing in the game reports the first level; without this start no level event would ever be accepted.
        if (_currLevelNumber._pValue == 0)
        {
            OnLevelStart(1);
        }
    }

    public static void OnLevelStart(int level)
    {
        EnsureBound();
        int current = _currLevelNumber._pValue;
        if (level == current)
        {
            _currLevelAttempts._pValue = _currLevelAttempts._pValue + 1;
        }
        else if (level == current + 1)
        {
            _currLevelNumber._pValue = level;
            _currLevelAttempts._pValue = 1;
        }
        else if (level > current + 1)
        {
            Log.Error(LOG_TAG + "OnLevelStart: Unexpected level: " + level + ", expected: <=" + (current + 1));
            return;
        }
        else
        {
            return;
        }
        KestrelAnalytics.LevelStart(_currLevelNumber._pValue, _currLevelAttempts._pValue);
    }

    public static void OnLevelComplete(int level)
    {
        EnsureBound();
        if (level == _currLevelNumber._pValue)
        {
            KestrelAnalytics.LevelComplete(_currLevelNumber._pValue, _currLevelAttempts._pValue);
        }
    }

    public static void OnPlayerLevelChanged(int playerLevel)
    {
        EnsureBound();
        bool changed = playerLevel != _currPlayerLevel._pValue;
        if (changed)
        {
            _currPlayerLevel._pValue = playerLevel;
        }
        // The kit starts every run without a level: the first report of a run tells it even when the saved value matches.
        if (changed || !s_hasReportedPlayerLevel)
        {
            s_hasReportedPlayerLevel = true;
            KestrelAnalytics.SetPlayerLevel(playerLevel);
        }
    }

    public static void OnPlayerXPChanged(int playerXP) => KestrelAnalytics.SetPlayerXP(playerXP);

    private static void EnsureBound()
    {
        if (s_isBound)
        {
            return;
        }
        s_isBound = true;
        _currLevelNumber = new SaveDataValue<int>(KEY_CURR_LEVEL_NUMBER, SaveDataFacade.GetInt, SaveDataFacade.SetInt, 0, SAVE_GROUP_ID, true);
        _currLevelAttempts = new SaveDataValue<int>(KEY_CURR_LEVEL_ATTEMPTS, SaveDataFacade.GetInt, SaveDataFacade.SetInt, 0, SAVE_GROUP_ID, true);
        _currPlayerLevel = new SaveDataValue<int>(KEY_CURR_PLAYER_LEVEL, SaveDataFacade.GetInt, SaveDataFacade.SetInt, 0, SAVE_GROUP_ID, true);
    }
}
