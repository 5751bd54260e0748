namespace Tumbra.CrashSdk;

/// <summary>One Bugsnag session: from a start or a resume of the application until the next one; reports carry its user.</summary>
public sealed class BugsnagSession
{
    internal BugsnagSession(string id, long frame)
    {
        Id = id;
        StartedAtFrame = frame;
    }

    public string Id { get; }

    /// <summary>The engine frame in which the session began.</summary>
    public long StartedAtFrame { get; }

    /// <summary>The session's user; reports sent during the session carry it.</summary>
    public BugsnagUser? User { get; private set; }

    public void SetUser(string? id, string? email, string? name) => User = new BugsnagUser(id, email, name);
}
