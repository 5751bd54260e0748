using Tumbra.Engine;

/// <summary>The one busy indicator: hidden when made, shown and hidden from anywhere.</summary>
public sealed class LoadingCircle : Behaviour
{
    private static LoadingCircle? _instance;

    /// <summary>Whether the indicator shows.</summary>
    public static bool isVisible { get; private set; }

    /// <summary>Shows the indicator; nothing when there is none.</summary>
    public static void Show()
    {
        if (Live() is { } circle)
        {
            circle.SceneObject.SetActive(true);
            isVisible = true;
        }
    }

    /// <summary>Hides the indicator; nothing when there is none.</summary>
    public static void Hide()
    {
        if (Live() is { } circle)
        {
            circle.SceneObject.SetActive(false);
            isVisible = false;
        }
    }

    /// <summary>Forgets the indicator; for tests.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        _instance = null;
        isVisible = false;
    }

    protected override void OnCreate()
    {
        _instance = this;
        isVisible = false;
        SceneObject.SetActive(false);
    }

    private static LoadingCircle? Live() =>
        _instance != null && _instance.SceneObject.IsAlive && !_instance.Runtime.IsDisposed ? _instance : null;
}
