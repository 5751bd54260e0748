using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Tumbra.Util;

/// <summary>Owns the list of challenge levels.</summary>
// Stands in for the shell's challenge manager until the shell lands: the list only, no stored stars.
public sealed class ChallengeManager : AbstractService, IService
{
    /// <summary>Resource path of the challenge list.</summary>
    public const string ChallengesResource = "ChallengeLevels/Challenges";

    /// <summary>The challenge list; empty until <see cref="Init"/> has read it.</summary>
    public ChallengeGenerator challengeGenerator = new();

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Reads the challenge list; a missing or unreadable list is logged and leaves it empty.</summary>
    public void Init()
    {
        challengeGenerator = new ChallengeGenerator();
        try
        {
            var text = Resources.LoadText(ChallengesResource);
            if (text == null)
            {
                logger.Error("No challenge list at \"{0}\"; there are no challenges", ChallengesResource);
                return;
            }

            var list = Json.Deserialize<ChallengeGenerator>(text);
            if (list?.challengeData == null)
            {
                logger.Error("The challenge list \"{0}\" holds no challengeData; there are no challenges", ChallengesResource);
                return;
            }

            challengeGenerator = list;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            logger.Error("The challenge list \"{0}\" cannot be read; there are no challenges", ChallengesResource, e);
        }
    }
}
