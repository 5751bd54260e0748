/*
 * Pins the two mappings behind Apple sign-in errors: platform codes to AppleSignInErrors, and each
 * kind to its English description. Both fall back to the unknown entry and log a warning for a
 * value they do not know, so the cases check the result together with the log. The last test shows
 * where the description ends up, as the default message of the error event.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SocialNetwork.AppleSignIn;

public sealed class AppleSignInErrorsTests : EngineFrameworkTest
{
    /// <summary>
    /// Codes 1000 to 1004 are the known range. 1000 and 1005 both give Unknown, so only the warning
    /// tells a known unknown error from an unmapped code.
    /// </summary>
    [Theory]
    [InlineData(1000, AppleSignInErrors.Unknown, false)]
    [InlineData(1001, AppleSignInErrors.Canceled, false)]
    [InlineData(1002, AppleSignInErrors.InvalidResponse, false)]
    [InlineData(1003, AppleSignInErrors.NotHandled, false)]
    [InlineData(1004, AppleSignInErrors.Failed, false)]
    [InlineData(1005, AppleSignInErrors.Unknown, true)]
    [InlineData(999, AppleSignInErrors.Unknown, true)]
    [InlineData(0, AppleSignInErrors.Unknown, true)]
    [InlineData(int.MinValue, AppleSignInErrors.Unknown, true)]
    [InlineData(int.MaxValue, AppleSignInErrors.Unknown, true)]
    public void Authorization_codes_map_to_their_kind_and_others_to_Unknown_with_a_warning(int code, AppleSignInErrors expected, bool warns)
    {
        Assert.Equal(expected, AppleSignInErrorsExtension.ToInternalError(code));
        Assert.Equal(warns, Log.Contains(LogChannel.Warning, "Unhandled Adapter enum property for AppleSignIn."));
    }

    /// <summary>
    /// Casting a plain int allows values without an enum member, such as 5 and -1, which must still
    /// yield a text instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "The authorization attempt failed for an unknown reason", false)]
    [InlineData(1, "The user canceled the authorization attempt", false)]
    [InlineData(2, "The authorization request received an invalid response", false)]
    [InlineData(3, "The authorization request wasn't handled", false)]
    [InlineData(4, "The authorization attempt failed", false)]
    [InlineData(5, "The authorization attempt failed for an unknown reason", true)]
    [InlineData(-1, "The authorization attempt failed for an unknown reason", true)]
    public void Each_kind_has_its_description_and_values_outside_the_table_the_unknown_one(int value, string description, bool warns)
    {
        Assert.Equal(description, ((AppleSignInErrors)value).GetDescription());
        Assert.Equal(warns, Log.Contains(LogChannel.Warning, "Unhandled enum property of AppleSignInErrors to describe for AppleSignIn."));
    }

    /// <summary>
    /// A text passed by the caller wins over the description of the kind.
    /// </summary>
    [Fact]
    public void An_error_without_a_text_takes_the_description_of_its_kind()
    {
        Assert.Equal("The authorization request wasn't handled", new AppleSignInErrorEventArgs(AppleSignInErrors.NotHandled).ErrorMessage);
        Assert.Equal("own text", new AppleSignInErrorEventArgs(AppleSignInErrors.NotHandled, "own text").ErrorMessage);
    }
}
