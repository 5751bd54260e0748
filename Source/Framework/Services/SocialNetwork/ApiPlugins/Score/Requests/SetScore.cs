/*
 * Posts one score from its constructor, so creating the object is all a caller does; the answer
 * then leads to one of the two callbacks.
 */
using System.Globalization;
using Tumbra.DevicePlugins.SocialSdk;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score.Requests;

/// <summary>Posts the player's score; before the SDK has initialised it does nothing and calls neither callback.</summary>
public sealed class SetScore
{
    public SetScore(long score, Action success, Action failure)
    {
        if (!SocialSdk.Instance.IsInitialized)
        {
            return;
        }

        // Invariant formatting keeps the posted number independent of the device's culture. Only
        // the answer's Error decides the outcome; its body is not read.
        SocialSdk.Instance.API(
            "/me/scores",
            "POST",
            new Dictionary<string, string> { ["score"] = score.ToString(CultureInfo.InvariantCulture) },
            result =>
            {
                if (result.Error != null)
                {
                    failure();
                }
                else
                {
                    success();
                }
            });
    }
}
