using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins;

/// <summary>This assembly's part of the engine layer's reset (<see cref="ProcessState"/>).</summary>
internal static class DevicePluginsProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Engine, "Tumbra.DevicePlugins", Reset);

    /// <summary>The desktop plug-ins (their remembered ids forgotten), the social SDK, the sign-in platform, the game service and the local notifications as a fresh process has them.</summary>
    internal static void Reset()
    {
        AndroidPlugins.ResetProcessState();
        SocialSdk.SocialSdk.ResetProcessState();
        SignInWithApple.SignInWithApplePlatform.ResetProcessState();
        GameServiceSdk.GameServiceSdk.ResetProcessState();
        LocalNotifications.LocalNotifications.ResetProcessState();
    }
}
