namespace Tumbra.ContentGen.Bot;

/// <summary>What the bot plays and what counts as a win: a challenge taken to its ground, or an endless game taken to a depth.</summary>
/// <param name="Challenge">The challenge set, or null for an endless game.</param>
/// <param name="Index">The challenge's place in its list (its id minus one).</param>
/// <param name="Endless">The endless mode, for an endless game.</param>
/// <param name="Depth">The depth an endless game must reach.</param>
public sealed record BotGoal(ChallengeType? Challenge, int Index, EndlessType Endless, int Depth)
{
    public static BotGoal ForChallenge(int id, ChallengeType type = ChallengeType.NORMAL) => new(type, id - 1, EndlessType.NONE, 0);

    public static BotGoal ForEndless(EndlessType type, int depth) => new(null, 0, type, depth);

    public bool IsChallenge => Challenge != null;

    public void Start(GameSession session)
    {
        if (Challenge is { } type)
        {
            session.StartChallenge(Index, type);
        }
        else
        {
            session.StartEndless(Endless);
        }
    }

    public override string ToString() => Challenge is { } type ? "challenge " + (Index + 1) + " (" + type + ")" : "endless " + Endless + " to depth " + Depth;
}
