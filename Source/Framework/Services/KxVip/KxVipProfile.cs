using Velmora.Framework.Services.Kxt.Common.Validation;

namespace Velmora.Framework.Services.Kxt.KxVip;

/// <summary>A player's VIP contact profile, and the place in the game where it was collected.</summary>
public class KxVipProfile
{
    public const string MissingDataMessage = "Please provide all mandatory data: FirstName, LastName, Country, Email, PhoneNumber, Availability, SurfaceName.";

    public string? FirstName { get; set; }

    public string? LastName { get; set; }

    /// <summary>Optional.</summary>
    public string? State { get; set; }

    public string? Country { get; set; }

    public string? Email { get; set; }

    public string? PhoneNumber { get; set; }

    /// <summary>Always has a value: <see cref="KxVipAvailability.Morning"/> unless set.</summary>
    public KxVipAvailability Availability { get; set; }

    public string? SurfaceName { get; set; }

    /// <summary>False when a mandatory text is absent or empty; the state is optional.</summary>
    public bool Validate() =>
        !string.IsNullOrEmpty(FirstName) && !string.IsNullOrEmpty(LastName) && !string.IsNullOrEmpty(Country)
        && !string.IsNullOrEmpty(Email) && !string.IsNullOrEmpty(PhoneNumber) && !string.IsNullOrEmpty(SurfaceName);

    /// <summary>Fills one new profile and hands it out only when every mandatory field is there.</summary>
    public class Builder
    {
        private readonly KxVipProfile _profile = new();

        public Builder SetName(string? firstName, string? lastName)
        {
            _profile.FirstName = firstName;
            _profile.LastName = lastName;
            return this;
        }

        public Builder SetState(string? state)
        {
            _profile.State = state;
            return this;
        }

        public Builder SetCountry(string? country)
        {
            _profile.Country = country;
            return this;
        }

        public Builder SetEmail(string? email)
        {
            _profile.Email = email;
            return this;
        }

        public Builder SetPhoneNumber(string? phoneNumber)
        {
            _profile.PhoneNumber = phoneNumber;
            return this;
        }

        public Builder SetAvailability(KxVipAvailability availability)
        {
            _profile.Availability = availability;
            return this;
        }

        public Builder SetSurfaceName(string? surfaceName)
        {
            _profile.SurfaceName = surfaceName;
            return this;
        }

        /// <summary>The profile; a <see cref="ValidationException"/> with <see cref="MissingDataMessage"/> when a field is missing.</summary>
        public KxVipProfile Build()
        {
            if (!_profile.Validate())
            {
                throw new ValidationException(MissingDataMessage, null);
            }

            return _profile;
        }
    }
}
