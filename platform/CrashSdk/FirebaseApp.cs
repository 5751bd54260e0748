namespace Tumbra.CrashSdk;

/// <summary>The Firebase SDK's default app, as a desktop simulation: made on first use when the SDK's dependencies are there.</summary>
// Stands in for the Firebase app until a native crash SDK lands: the default instance and the dependency check.
public sealed class FirebaseApp
{
    private static readonly object Gate = new();
    private static FirebaseApp? s_default;

    private FirebaseApp()
    {
    }

    /// <summary>The default app, made on first use; without the SDK's dependencies it raises <see cref="InvalidOperationException"/>.</summary>
    public static FirebaseApp DefaultInstance
    {
        get
        {
            lock (Gate)
            {
                if (s_default != null)
                {
                    return s_default;
                }

                if (!DependenciesAvailable)
                {
                    throw new InvalidOperationException("Firebase dependencies are not available; the default app cannot be created.");
                }

                return s_default = new FirebaseApp();
            }
        }
    }

    /// <summary>Whether the default app has been made.</summary>
    public static bool Exists
    {
        get
        {
            lock (Gate)
            {
                return s_default != null;
            }
        }
    }

    /// <summary>
    /// Checks the SDK's dependencies; like the SDK's, the answer completes on a worker thread, so a caller moves
    /// it to the main thread itself. Available unless a test switches <see cref="DependenciesAvailable"/> off.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => DependenciesAvailable ? DependencyStatus.Available : DependencyStatus.UnavailableMissing);

    /// <summary>Whether the SDK's dependencies are there; tests switch it off to play a device without them.</summary>
    internal static bool DependenciesAvailable { get; set; } = true;

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        lock (Gate)
        {
            s_default = null;
            DependenciesAvailable = true;
        }
    }
}
