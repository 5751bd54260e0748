using Tumbra.Ecs;

/// <summary>What the marker systems share: depths from the camera's record, the wallet and the head-start test.</summary>
internal static class Markers
{
    /// <summary>Whole part of the depth of the camera's recorded <paramref name="cameraY"/>.</summary>
    public static int Depth(float cameraY) => (int)(GameConfig.START_POINT - cameraY);

    /// <summary>Whole part of the target's depth at the record: the camera looks one unit below the target.</summary>
    public static int TrackedDepth(float cameraY) => (int)(GameConfig.START_POINT - cameraY + GameConfig.CAMERA_TRACKING_POINT);

    /// <summary>Whether a head start is running; markers give no wallet star meanwhile.</summary>
    public static bool HeadStartRunning(Pool pool) => pool.GetGroup(CoreMatcher.StartBooster).Count > 0;

    /// <summary>One more star in the wallet (the ui Star value).</summary>
    public static void AddWalletStar()
    {
        var ui = Pools.ui;
        ui.ReplaceStar((ui.star?.value ?? 0) + 1);
    }
}
