/// <summary>The names of the game's sound effects; the audio provider maps each to its clip.</summary>
public static class Effect
{
    /// <summary>
    /// An ordinary non-empty string, so a null-or-empty check does not catch it. Like the other
    /// constants here, it is compiled into its callers, so a changed value reaches another assembly
    /// only when that is rebuilt.
    /// </summary>
    public const string NONE = "NONE";
    public const string UI_TAP = "UI_TAP";
    public const string BLOCK_HIT = "BLOCK_HIT";
    public const string OBJECTIVE_BLOCK_HIT = "OBJECTIVE_BLOCK_HIT";
    /// <summary>
    /// Requested by ViewController.OnPieceExplosion once per exploding piece, before the view is
    /// looked up, so a piece without a view still asks for it.
    /// </summary>
    public const string REMOVE_BLOCK = "REMOVE_BLOCK";
    public const string GAME_SOUNDTRACK = "GAME_SOUNDTRACK";
    public const string PLAY = "PLAY";
    public const string NEW_HIGHSCORE = "NEW_HIGHSCORE";
    public const string SKIN_PURCHASED = "SKIN_PURCHASED";
    public const string STAR_GAINED = "STAR_GAINED";
    public const string LEVEL_COMPLETED = "LEVEL_COMPLETED";
    public const string END = "END";
    public const string LAST_CALL = "LAST_CALL";
    public const string OBJECTIVE_FALL = "OBJECTIVE_FALL";
    public const string REWARDED_BUTTON = "REWARDED_BUTTON";
    public const string MODE_SELECTED = "MODE_SELECTED";
    public const string CHECKPOINT_PASSED = "CHECKPOINT_PASSED";
}
