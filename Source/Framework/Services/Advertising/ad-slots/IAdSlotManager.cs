namespace Velmora.Framework.Services.Advertising.AdSlot;

/// <summary>The real and the test slot repositories; every repository call goes to the one test mode selects.</summary>
public interface IAdSlotManager : IAdSlotRepository
{
    IAdSlotRepository Repository { get; }

    IAdSlotRepository TestRepository { get; }

    void SetTestMode(bool value);
}
