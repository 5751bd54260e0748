/// <summary>How a game of a <see cref="GameSession"/> ended, read from its game state when its end was reported.</summary>
/// <param name="Ended">The game reached its end ("endgame" was sent); false when the session gave up waiting.</param>
/// <param name="Mode">The endless type of the game; NONE for a challenge.</param>
/// <param name="Challenge">The challenge set, or null for an endless game.</param>
/// <param name="Level">The challenge level id; 0 for an endless game.</param>
/// <param name="Won">A challenge whose target came to rest on the ground; false for an endless game.</param>
/// <param name="Score">The ui score at the end (points, or metres in SPEED).</param>
/// <param name="Distance">The greatest depth reached.</param>
/// <param name="BlocksDestroyed">Pieces removed.</param>
/// <param name="ChallengeStars">Ruler stars reached in a challenge.</param>
/// <param name="StarEarn">Wallet changes during the game.</param>
/// <param name="FixedSteps">Fixed steps the game ran.</param>
/// <param name="Seconds">Scaled seconds from the start of the game to its end.</param>
public sealed record GameOutcome(
    bool Ended,
    EndlessType Mode,
    ChallengeType? Challenge,
    int Level,
    bool Won,
    int Score,
    int Distance,
    int BlocksDestroyed,
    int ChallengeStars,
    int StarEarn,
    int FixedSteps,
    double Seconds);
