namespace Velmora.Framework.Services.Firebase;

/// <summary>Where the Firebase start stands; it moves once, from connecting to ready or failed.</summary>
public enum FirebaseServiceStatus
{
    IsConnecting = 0,
    IsReady = 1,
    IsFailed = 2,
}
