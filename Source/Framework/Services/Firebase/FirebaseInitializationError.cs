namespace Velmora.Framework.Services.Firebase;

/// <summary>Why the Firebase start failed: the name of the dependency status the SDK answered.</summary>
public class FirebaseInitializationError
{
    public FirebaseInitializationError(string dependencyStatus)
    {
        DependencyStatus = dependencyStatus;
    }

    public string DependencyStatus { get; }
}
