namespace Tumbra.CrashSdk;

/// <summary>Who a Bugsnag session and its reports belong to.</summary>
public sealed class BugsnagUser
{
    public BugsnagUser(string? id, string? email, string? name)
    {
        Id = id;
        Email = email;
        Name = name;
    }

    public string? Id { get; }

    public string? Email { get; }

    public string? Name { get; }
}
