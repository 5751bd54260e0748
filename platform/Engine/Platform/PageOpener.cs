namespace Tumbra.Engine;

/// <summary>The one way the application opens a page in the device's browser.</summary>
/// <remarks>
/// Only absolute web addresses (http and https) and mail links (mailto, whose host is the part after "@") get
/// through, each with a host; anything else (another scheme, a relative path, white space or control characters
/// anywhere in the text) is refused and logged, so an address
/// from a setting or a back end can neither start a local program nor open a file. What the host is handed is the
/// address as <see cref="Uri"/> writes it, so it always starts with its scheme and can never be read as an option
/// by the program that shows it. A refused address is not logged in full: a broken one may hold anything.
/// </remarks>
public sealed class PageOpener
{
    /// <summary>The schemes a page may have.</summary>
    public static readonly IReadOnlyList<string> AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private IPageLauncher _launcher = new RecordingPageLauncher();

    /// <summary>What shows the page; a host sets it when it starts (the headless default only records).</summary>
    public IPageLauncher Launcher
    {
        get => _launcher;
        set => _launcher = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens the page; false (logged) when the address is refused or the host could not show it.</summary>
    public bool Open(string? address)
    {
        if (!TryCheck(address, out var page, out var reason))
        {
            EngineLog.Warning("[Platform] a page was not opened: " + reason + ".");
            return false;
        }

        try
        {
            if (_launcher.Launch(page))
            {
                return true;
            }

            EngineLog.Warning("[Platform] the page on " + new Uri(page).Host + " could not be shown.");
            return false;
        }
        catch (Exception e)
        {
            EngineLog.Error("[Platform] the page on " + new Uri(page).Host + " could not be shown: " + e.GetType().Name + ".");
            return false;
        }
    }

    /// <summary>Whether <paramref name="address"/> may be opened; <paramref name="page"/> is the text handed to the host.</summary>
    public static bool TryCheck(string? address, out string page, out string reason)
    {
        page = string.Empty;
        if (string.IsNullOrEmpty(address))
        {
            reason = "the address is empty";
            return false;
        }

        foreach (var c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                reason = "the address holds white space or control characters";
                return false;
            }
        }

        Uri? uri;
        try
        {
            Uri.TryCreate(address, UriKind.Absolute, out uri);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or FormatException)
        {
            // The parser itself fails on some texts (two slashes, a backslash and a right-to-left override) instead of
            // answering false; such a text is no address either.
            uri = null;
        }

        if (uri == null || uri.IsFile || uri.IsUnc)
        {
            reason = "the address is not an absolute web address";
            return false;
        }

        if (!AllowedSchemes.Contains(uri.Scheme))
        {
            reason = "the scheme \"" + uri.Scheme + "\" is not one a page may have";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "the address names no host";
            return false;
        }

        // A mail link's host is the part after "@"; one without a mailbox before it is no address.
        if (uri.Scheme == Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = "the mail link names no mailbox";
            return false;
        }

        page = uri.AbsoluteUri;
        reason = string.Empty;
        return true;
    }
}
