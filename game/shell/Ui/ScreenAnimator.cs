using Tumbra.Engine;

/// <summary>The named state a screen's animation is in, and who wants to know when it changes.</summary>
/// <remarks>A screen plays a state by name; what the state shows is the screen's own business (it listens to <see cref="StateChanged"/>).</remarks>
public sealed class ScreenAnimator : Behaviour
{
    /// <summary>The state a screen rests in.</summary>
    public const string Idle = "Idle1";

    /// <summary>The state playing now.</summary>
    public string CurrentState { get; private set; } = Idle;

    /// <summary>Every state played, oldest first.</summary>
    public List<string> Played { get; } = new();

    /// <summary>Told the new state each time one is played.</summary>
    public event Action<string>? StateChanged;

    /// <summary>Plays <paramref name="state"/>.</summary>
    public void Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        CurrentState = state;
        Played.Add(state);
        StateChanged?.Invoke(state);
    }
}
