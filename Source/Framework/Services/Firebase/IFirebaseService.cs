using Velmora.Framework.Core.Services.Base;
using SdkApp = Tumbra.CrashSdk.FirebaseApp;

namespace Velmora.Framework.Services.Firebase;

/// <summary>The one start of the Firebase SDK for the whole application: its default app once ready, or why it failed.</summary>
public interface IFirebaseService : IService
{
    event Action<SdkApp>? OnInitializationSucceed;

    event Action<FirebaseInitializationError>? OnInitializationError;

    /// <summary>The SDK's default app once ready; none before.</summary>
    SdkApp? FirebaseApp { get; }

    FirebaseServiceStatus ServiceStatus { get; }
}
