/*
 * Requests the permission list on construction and hands the names to one of two callbacks; the
 * failure callback carries no reason, and nothing is logged here.
 */
using System.Text.Json;
using Tumbra.DevicePlugins.SocialSdk;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.Requests;

/// <summary>The permission names the player granted, as the graph lists them.</summary>
public sealed class Permissions
{
    public Permissions(Action<List<string>> success, Action failure)
    {
        SocialSdk.Instance.API(
            "/me/permissions",
            "GET",
            null,
            result =>
            {
                // The order of these tests matters: root is only usable after TryObject succeeds,
                // and EnumerateArray throws on anything but an array.
                if (result.Error != null || !GraphAnswer.TryObject(result.RawResult, out var root, out _)
                    || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                {
                    failure();
                    return;
                }

                var names = new List<string>();
                foreach (var entry in data.EnumerateArray())
                {
                    // A single entry without a text "permission" fails the whole request, so no
                    // partial list is delivered.
                    if (entry.ValueKind != JsonValueKind.Object || GraphAnswer.Text(entry, "permission") is not { } name)
                    {
                        failure();
                        return;
                    }

                    names.Add(name);
                }

                success(names);
            });
    }
}
