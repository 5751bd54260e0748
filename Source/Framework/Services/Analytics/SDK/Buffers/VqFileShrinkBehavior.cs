namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>How often the legacy buffer file is cut short behind the lines already moved.</summary>
public enum VqFileShrinkBehavior
{
    None = 0,
    AfterEachLineCaptured = 1,
    After100LinesCaptured = 2,
}
