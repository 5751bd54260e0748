namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The operations every ad type's API has, on its current slot.</summary>
public interface IAdTypeApi : IAdSlotManageable
{
    AdType Type { get; }

    void Show();

    void Destroy();

    bool Exists();

    /// <summary>This API seen as one of its per-type interfaces.</summary>
    TE Cast<TE>()
        where TE : IAdTypeApi;
}
