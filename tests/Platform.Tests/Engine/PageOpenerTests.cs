/*
 * Checks which addresses may leave the program through Application.OpenUrl, and what happens when
 * they may not or cannot be shown. Accepted addresses are read back from the headless host's
 * OpenedPages in the form in which they were handed on, and refused ones must leave that list
 * empty and log one warning. A seeded random test calls PageOpener.TryCheck directly and holds
 * whatever it accepts to the same rules. FailingLauncher replaces the launcher to show that a
 * failure there becomes a false result and a log line.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class PageOpenerTests
{
    /// <summary>
    /// The second value is the normalised form: scheme and host go to lower case and a bare host
    /// gains a slash, while the case of the path, the percent escapes and the mailbox name before
    /// the @ stay as given.
    /// </summary>
    [Theory]
    [InlineData("https://support.example.test/help?topic=age&lang=en", "https://support.example.test/help?topic=age&lang=en")]
    [InlineData("http://example.test", "http://example.test/")]
    [InlineData("HTTPS://Example.TEST/Legal", "https://example.test/Legal")]
    [InlineData("https://example.test/a%20b#part", "https://example.test/a%20b#part")]
    [InlineData("mailto:support@example.test", "mailto:support@example.test")]
    [InlineData("mailto:support@example.test?subject=Tumbra!%20Support&body=User%20ID:%20ab12%0AVersion:%201.0.0(7)%0A%0A", "mailto:support@example.test?subject=Tumbra!%20Support&body=User%20ID:%20ab12%0AVersion:%201.0.0(7)%0A%0A")]
    [InlineData("MAILTO:Support@Example.TEST", "mailto:Support@example.test")]
    public void WebAddressesReachTheHostAndTheHeadlessHostRecordsThem(string address, string handed)
    {
        using var host = new TestHost();

        Assert.True(Application.OpenUrl(address));
        Assert.Equal([handed], host.Host.OpenedPages);
    }

    /// <summary>
    /// The second value is only a fragment of the logged warning, enough to show which check
    /// refused the address. For a scheme that is not allowed, the fragment is the quoted scheme
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("mailto:", "no host")]
    [InlineData("mailto:nobody", "no mailbox")]
    [InlineData("mailto:@example.test", "no mailbox")]
    [InlineData("mailto:support@example.test?subject=Hi there", "white space")]
    [InlineData("mailto:support@example.test?body=a%0A\n--help", "white space")]
    [InlineData("file:///etc/passwd", "not an absolute web address")]
    [InlineData("/etc/passwd", "not an absolute web address")]
    [InlineData("javascript:alert(1)", "\"javascript\"")]
    [InlineData("ftp://example.test/file", "\"ftp\"")]
    [InlineData("tumbra://settings", "\"tumbra\"")]
    [InlineData("example.test/help", "not an absolute web address")]
    [InlineData("//example.test/help", "not an absolute web address")]
    [InlineData("https://", "not an absolute web address")]
    [InlineData("https://exa mple.test", "white space")]
    [InlineData(" https://example.test", "white space")]
    [InlineData("https://example.test/\n--help", "white space")]
    [InlineData("https://example.test/\u0007", "control characters")]
    [InlineData("--new-window=https://example.test", "not an absolute web address")]
    [InlineData("//\\\u202e", "not an absolute web address")]
    public void AnythingButAnAbsoluteWebAddressOrMailLinkIsRefusedAndLogged(string? address, string reason)
    {
        using var host = new TestHost();
        using var log = new LogCapture();

        Assert.False(Application.OpenUrl(address));

        Assert.Empty(host.Host.OpenedPages);
        // One refusal gives exactly one warning, so an address that breaks several rules is still
        // reported once.
        var warning = Assert.Single(log.Messages(LogChannel.Warning));
        Assert.StartsWith("[Platform] a page was not opened: ", warning);
        Assert.Contains(reason, warning);
    }

    [Fact]
    public void WhateverTextComesInOnlyAWebAddressOrMailLinkWithAHostIsEverHandedOn()
    {
        // Pieces of schemes, separators and characters a shell or an opener would act on, glued at random.
        string[] pieces = ["http", "https", "HTTP", "file", "mailto", "javascript", ":", "//", "/", "\\", "@", "?", "#", "&", ";", "|", "$(", ")",
            "`", "'", "\"", "-", "--", " ", "\t", "\n", "\0", "%20", "%00", "example.test", "127.0.0.1", "[::1]", "..", "~", "\u202e", "é"];
        // The fixed seed repeats the same texts on each run, so a failing one can be reproduced.
        var random = new Random(31);
        for (var i = 0; i < 5000; i++)
        {
            // The upper bound of Next is exclusive, so a text is glued from one to eight pieces.
            var text = string.Concat(Enumerable.Range(0, random.Next(1, 9)).Select(_ => pieces[random.Next(pieces.Length)]));
            if (!PageOpener.TryCheck(text, out var page, out var reason))
            {
                // Most of the mixtures are expected to be nonsense, and for a refused one the only
                // demand is that a reason is given.
                Assert.NotEmpty(reason);
                continue;
            }

            // Parses the accepted page again, apart from the checker. The constructor throws if
            // the text is not an absolute address, which would fail the test.
            var uri = new Uri(page);
            Assert.True(page.StartsWith("http://", StringComparison.Ordinal) || page.StartsWith("https://", StringComparison.Ordinal) || page.StartsWith("mailto:", StringComparison.Ordinal), page);
            Assert.NotEmpty(uri.Host);
            if (uri.Scheme == Uri.UriSchemeMailto)
            {
                // For a mail link the user part is the mailbox, so a host alone is not enough.
                Assert.NotEmpty(uri.UserInfo);
            }

            Assert.DoesNotContain(page, c => char.IsWhiteSpace(c) || char.IsControl(c));
        }
    }

    [Fact]
    public void AHostThatCannotShowThePageAnswersFalseAndTheFrameGoesOn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        host.Runtime.Pages.Launcher = new FailingLauncher(throws: true);
        Assert.False(Application.OpenUrl("https://example.test/terms"));
        // The whole message is compared: it carries the host and the exception's type, but neither
        // the path "/terms" nor the exception's own text.
        Assert.Contains(log.Messages(LogChannel.Error), m => m == "[Platform] the page on example.test could not be shown: InvalidOperationException.");

        // A launcher that answers false without throwing is logged as a warning, not as an error.
        host.Runtime.Pages.Launcher = new FailingLauncher(throws: false);
        Assert.False(Application.OpenUrl("https://example.test/terms"));
        Assert.Contains(log.Messages(LogChannel.Warning), m => m == "[Platform] the page on example.test could not be shown.");
        Assert.Empty(host.Host.OpenedPages);
        // Stepping once more shows that neither failure broke the frame loop.
        host.Step();
    }

    private sealed class FailingLauncher(bool throws) : IPageLauncher
    {
        /// <summary>
        /// Covers both ways a launcher can fail, chosen per instance: by an exception or by a false
        /// answer.
        /// </summary>
        public bool Launch(string address) => throws ? throw new InvalidOperationException("no browser") : false;
    }
}
