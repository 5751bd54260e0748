using Velmora.Framework.Services.Kxt.Common.Validation;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

namespace Velmora.Framework.Services.Kxt.KxTrack;

/// <summary>Who the player is and how to reach them, and the place in the game where they said so.</summary>
public class KxEventDemographicPlayer : KxEvent
{
    public const string ChannelInternal = "internal";
    public const string ChannelExternal = "external";

    public string? FirstName { get; set; }

    public string? LastName { get; set; }

    public string? Email { get; set; }

    /// <summary>Optional: a record without it carries no state at all.</summary>
    public string? State { get; set; }

    public string? Country { get; set; }

    /// <summary>Where in the game the data were collected; part of the channel.</summary>
    public string? SurfaceName { get; set; }

    /// <summary>Collected by the game itself rather than handed in from outside.</summary>
    public bool IsInternal { get; set; } = true;

    /// <summary>Checks FirstName, LastName, Email, Country and SurfaceName, in that order; the first missing one throws.</summary>
    public override void Validate()
    {
        ValidationHelper.ValidateString(FirstName, nameof(FirstName), false);
        ValidationHelper.ValidateString(LastName, nameof(LastName), false);
        ValidationHelper.ValidateString(Email, nameof(Email), false);
        ValidationHelper.ValidateString(Country, nameof(Country), false);
        ValidationHelper.ValidateString(SurfaceName, nameof(SurfaceName), false);
    }

    /// <summary>The channel is the application id, the surface and "internal" or "external", joined with "_".</summary>
    public override KxLogEventBatchRecord BuildBatch(string? kxAppId, string? locale, long clientDeviceTs, int index)
    {
        var channel = (kxAppId ?? string.Empty) + "_" + SurfaceName + "_" + (IsInternal ? ChannelInternal : ChannelExternal);
        return new KxLogEventBatchRecordDemographicPlayer(FirstName, LastName, State, Country, Email, locale, channel, clientDeviceTs, index);
    }

    /// <summary>Fills one player; <see cref="Build"/> checks it and hands out that same player every time.</summary>
    public class Builder
    {
        private readonly KxEventDemographicPlayer _player = new();

        public Builder SetName(string? firstName, string? lastName)
        {
            _player.FirstName = firstName;
            _player.LastName = lastName;
            return this;
        }

        public Builder SetEmail(string? email)
        {
            _player.Email = email;
            return this;
        }

        public Builder SetCountry(string? country)
        {
            _player.Country = country;
            return this;
        }

        public Builder SetState(string? state)
        {
            _player.State = state;
            return this;
        }

        public Builder SetIsInternal(bool isInternal)
        {
            _player.IsInternal = isInternal;
            return this;
        }

        public Builder SetSurfaceName(string? surfaceName)
        {
            _player.SurfaceName = surfaceName;
            return this;
        }

        /// <summary>The player, once every mandatory field is there; otherwise the validation exception of the first missing one.</summary>
        public KxEventDemographicPlayer Build()
        {
            _player.Validate();
            return _player;
        }
    }
}
