using System.Globalization;

namespace Velmora.Framework.Services.Notifications;

/// <summary>One notification definition: its id, title, body (with lower-case placeholders in braces), delay in milliseconds and its own options, if any.</summary>
public sealed class NotificationData
{
    public string? title;
    public string? body;

    /// <summary>Milliseconds from scheduling to display; 0 or less shows it without a delay.</summary>
    public long delay;

    public NotificationOptions? options;

    public NotificationData(int id, string? title, string? body, long delay, NotificationOptions? options)
    {
        Id = id;
        this.title = title;
        this.body = body;
        this.delay = delay;
        this.options = options;
    }

    /// <summary>The id the definition is kept and scheduled under.</summary>
    public int Id { get; internal set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "NotificationData(id: {0}, title: {1}, body: {2}, delay: {3}, options: {4})", Id, title, body, delay, options);
}
