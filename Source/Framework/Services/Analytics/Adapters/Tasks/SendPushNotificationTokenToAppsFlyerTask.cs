using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

namespace Velmora.Framework.Services.Analytics.Adapters.Tasks;

/// <summary>Hands the push token to the attribution SDK where the platform has one to hand; Android sends none.</summary>
public sealed class SendPushNotificationTokenToAppsFlyerTask : FrameControlledTaskRunnableAbstract
{
    public override string? Subject => "Push Notification Token Sending to AppsFlyer";

    public override FrameControlledTaskExecutionState Run() => FrameControlledTaskExecutionState.Done;
}
