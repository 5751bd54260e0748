using Tumbra.Engine;

/// <summary>The game's fixed numbers, storage keys, analytics event names, quality setting and pooled templates.</summary>
/// <remarks>
/// Storage keys are plain keys of the persistency service; they are the players' saved data, so a key must never
/// change once shipped.
/// </remarks>
public static class GameConfig
{
    // ----- numbers ---------------------------------------------------------------------------------------------

    /// <summary>Seconds taken off the SPEED countdown per fixed step.</summary>
    public const float ExecutionTime = 0.02f;

    /// <summary>y of the target at the start; depth is measured from it.</summary>
    public const float START_POINT = 5.0f;

    /// <summary>Distance below the recorded camera position within which frozen pieces wake.</summary>
    public const float CAMERA_SIZE = 8.0f;

    /// <summary>The camera follows this far below the target; offset of the star and checkpoint collectors.</summary>
    public const float CAMERA_TRACKING_POINT = 1.0f;

    /// <summary>Greatest horizontal distance of the target from the centre for camera follow and for saving.</summary>
    public const float CAMERA_FOLLOW_THRESHOLD = 3.75f;

    /// <summary>Height of a level segment; the camera's z is its negative.</summary>
    public const float LEVEL_HEIGHT = 4.0f;

    /// <summary>Outline width of pieces.</summary>
    public const float PIECE_STROKE_VALUE = 0.15625f;

    /// <summary>Head-start iterations.</summary>
    public const int ITERATION_COUNT = 15;

    /// <summary>Height of a head-start band.</summary>
    public const float ITERATION_SIZE = 4.0f;

    /// <summary>Camera height between games.</summary>
    public const float INITIAL_CAMERA_POSY = 4.075501f;

    /// <summary>x of star rulers.</summary>
    public const float RULER_STAR_POSITION_X = -3.25f;

    /// <summary>Number of endless level files, levels 1 to 50.</summary>
    public const int MAX_LEVEL = 50;

    /// <summary>Segments built at the start and kept ahead of the camera.</summary>
    public const int INITIAL_LEVEL = 4;

    /// <summary>Stars granted for a rewarded video by the screens.</summary>
    public const int REWARDED_BONUS = 30;

    /// <summary>Stars paid for a head start.</summary>
    public const int HEAD_START_COST = 30;

    // ----- storage keys ----------------------------------------------------------------------------------------

    public const string SCORE_KEY = "score";
    public const string HIGH_SCORE_KEY = "highscore";
    public const string HARD_HIGH_SCORE_KEY = "hardhighscore";
    public const string SPEED_HIGH_SCORE_KEY = "speedhighscore";
    public const string TUTORIAL_KEY = "tutorial";
    public const string GAME_INDEX_KEY = "gameindex";
    public const string TUTORIAL_INDEX_KEY = "tutorialindex";
    public const string TEMP_SCORE_KEY = "tempscore";
    public const string HARD_TEMP_SCORE_KEY = "hardtempscore";
    public const string SPEED_TEMP_SCORE_KEY = "speedtempscore";
    public const string SAVE_GAME_KEY = "savegame";
    public const string HARD_SAVE_GAME_KEY = "hardsavegame";
    public const string SPEED_SAVE_GAME_KEY = "speedsavegame";
    public const string REWARD_SAVE_GAME_KEY = "rewardsavegame";
    public const string REWARD_HARD_SAVE_GAME_KEY = "rewardhardsavegame";
    public const string REWARD_SPEED_SAVE_GAME_KEY = "rewardspeedsavegame";
    public const string REWARD_USED_GAME_INDEX = "rewardusedgameindex";
    public const string REWARD_USED_HARD_GAME_INDEX = "rewardusedhardgameindex";
    public const string REWARD_USED_SPEED_GAME_INDEX = "rewardusedspeedgameindex";
    public const string SAVE_ANALYTICS_KEY = "saveanalytics";
    public const string HARD_SAVE_ANALYTICS_KEY = "hardsaveanalytics";
    public const string SPEED_SAVE_ANALYTICS_KEY = "speedsaveanalytics";
    public const string CURRENT_SKIN_KEY = "currentskin";
    public const string SKIN_DATA_KEY = "skindata";
    public const string STAR_KEY = "star";
    public const string CHALLENGE_DATA_KEY = "challengedata";
    public const string HARD_CHALLENGE_DATA_KEY = "hardchallengedata";
    public const string GENERATE_CHALLENGE_KEY = "generatechallenge";
    public const string DAILY_CHALLENGE_KEY = "dailychallenge";
    public const string DAILY_CHALLENGE_DATA_KEY = "dailychallengedata";
    public const string NEW_DAILY_CHALLENGE_KEY = "newdailychallenge";

    /// <summary>Integer <see cref="EndlessType"/> of the last selected endless mode (default 1, NORMAL).</summary>
    public const string LAST_ENDLESS_MODE_KEY = "lastendlessmodekey";

    public const string LAST_HAND_SELECTED_SKIN_KEY = "lasthandselectedskin";

    // ----- analytics event names -------------------------------------------------------------------------------

    public const string ANALYTICS__START = "start";
    public const string ANALYTICS__ENDGAME = "endgame";
    public const string ANALYTICS__RESTART = "restart";
    public const string ANALYTICS__GAMECENTER = "gamecenter";
    public const string ANALYTICS__TUTORIAL_FUNNEL = "tutorial_funnel";
    public const string ANALYTICS__HIGHSCORE = "highscore";
    public const string ANALYTICS__UI = "ui";
    public const string ANALYTICS__SKIN = "skin";
    public const string ANALYTICS__ECONOMY = "economy";
    public const string ANALYTICS__SHARE = "share";
    public const string ANALYTICS__CROSSPROMOTION = "crosspromotion";
    public const string ANALYTICS__CROSS_PROMO_BANNER = "cross_promo_banner";
    public const string ANALYTICS__PRIVACY_SETTINGS = "privacy_settings";

    // ----- pooled templates ------------------------------------------------------------------------------------

    /// <summary>Resource folder of the view templates; a template's path is this folder followed by its key.</summary>
    public const string TEMPLATE_RESOURCE_FOLDER = "Templates/";

    /// <summary>Every pooled template, in registration order, with the number of instances made up front.</summary>
    public static readonly IReadOnlyList<PooledTemplate> PooledTemplates =
    [
        new("piece0", 5),
        new("piece1", 5),
        new("piece2", 5),
        new("piece3", 5),
        new("piece4", 5),
        new("piece5", 5),
        new("piece6", 5),
        new("piece0Explosion", 1),
        new("piece1Explosion", 1),
        new("piece2Explosion", 1),
        new("piece3Explosion", 1),
        new("piece4Explosion", 1),
        new("piece5Explosion", 1),
        new("piece6Explosion", 1),
        new("target0", 1),
        new("target1", 1),
        new("explosionParticles", 1),
        new("tutorialHand", 1),
        new("star", 1),
        new("ruler", 2),
        new("checkpoint", 2),
        new("challengeRuler", 3),
        new("ground", 1),
        new("levelButton", 36),
        new("skinButton", 32),
    ];

    /// <summary>Turns anti-aliasing off; the game scene root calls it when it is created.</summary>
    public static void ChangeQualitySettings() => QualitySettings.AntiAliasing = 0;

    /// <summary>Starts the object pool under <paramref name="tr"/> and registers every template of <see cref="PooledTemplates"/>.</summary>
    public static void InitializeObjectPool(SceneObject tr)
    {
        var pool = ObjectPool.GetInstance();
        pool.Init(tr);
        foreach (var template in PooledTemplates)
        {
            pool.RegisterObject(TEMPLATE_RESOURCE_FOLDER + template.key, template.key, template.instances);
        }
    }

    /// <summary>A template key and the number of its instances made when it is registered.</summary>
    public readonly record struct PooledTemplate(string key, int instances);
}
