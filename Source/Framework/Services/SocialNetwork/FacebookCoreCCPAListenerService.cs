/*
 * Turns the player's CCPA choice into the social SDK's data-processing options: a denial sends
 * "LDU", an acceptance after a denial sends an empty list. Two paths lead there: FacebookService
 * calls RunPostFacebookInit after a completed login, which acts until its stored flag is set, and
 * the compliance service's change event, subscribed in Start, acts at each change. Both pass
 * through IsCCPAApplies, which compares the choice with the stored one and decides whether the SDK
 * has to be told.
 */
using Tumbra.DevicePlugins.SocialSdk;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

public partial class FacebookService
{
    /// <summary>Passes the player's CCPA choice to the social SDK as its data-processing options.</summary>
    public sealed class FacebookCoreCCPAListenerService : AbstractService, IService
    {
        public const string DbKeyCCPAApplies = "IS_CCPA_APPLIES_CORE";
        /// <summary>
        /// The trailing space belongs to the stored key; trimming it would make the flag read as
        /// unset on installations that already have it.
        /// </summary>
        public const string DbKeyCCPAInitialValueSent = "INITIAL_CCPA_STATUS_LDU_SET ";
        public const int DefaultCCPACountry = 1;
        public const int DefaultCCPAState = 1000;

        [ServiceDependency(typeof(IComplianceService))]
        private IComplianceService? _complianceService = null;

        [ServiceDependency(typeof(IPersistencyService))]
        private IPersistencyService? _persistencyService = null;

        private IComplianceService Compliance => _complianceService ?? throw new InvalidOperationException("compliance service not injected");

        private IPersistencyService Db => _persistencyService ?? throw new InvalidOperationException("persistency service not injected");

        public void Awake()
        {
        }

        public void Start() => Compliance.OnCCPAConsentChanged += OnCCPAConsentChanged;

        public void Destroy()
        {
            // Asks the field, not the Compliance property, since the property throws when nothing
            // was injected and there is then no subscription to undo.
            if (_complianceService != null)
            {
                _complianceService.OnCCPAConsentChanged -= OnCCPAConsentChanged;
            }
        }

        public void RunPostFacebookInit()
        {
            // Once the flag is stored, later logins skip this step and just the consent event
            // reaches the SDK. The flag is set even when no denial was found and nothing was sent.
            if (Db.GetBool(DbKeyCCPAInitialValueSent, false))
            {
                return;
            }

            logger.Info("Running post Facebook Init for LDU activation.");
            SetFacebookCCPAConsentStatus();
            Db.SetBool(DbKeyCCPAInitialValueSent, true, false);
        }

        public void OnCCPAConsentChanged(object? sender, ComplianceEventArgs complianceEventArgs) => SetFacebookCCPAConsentStatus();

        public void FacebookSetLDUWithDefaultValues(ConsentStatus ccpaConsent)
        {
            if (SocialSdk.Instance.IsInitialized)
            {
                SocialSdk.Instance.SetDataProcessingOptions(["LDU"], DefaultCCPACountry, DefaultCCPAState);
            }
        }

        private void SetFacebookCCPAConsentStatus()
        {
            if (!IsCCPAApplies())
            {
                return;
            }

            FacebookSetLDU(Compliance.GetCCPAConsentStatus(), DefaultCCPACountry, DefaultCCPAState);
        }

        /// <summary>
        /// True while the choice is Deny, and once more when it has just left Deny. Starting from a
        /// stored false: Accept gives false and sends nothing; Deny differs, is stored and gives
        /// true; Deny again gives true; Accept then differs, stores false and gives true, so the
        /// options are cleared; a further Accept gives false.
        /// </summary>
        private bool IsCCPAApplies()
        {
            var denied = Compliance.IsCCPADenied();
            var stored = Db.GetBool(DbKeyCCPAApplies, false);
            if (denied == stored)
            {
                return denied;
            }

            // A change away from Deny still applies this one last time, so the SDK hears of it.
            Db.SetBool(DbKeyCCPAApplies, denied, false);
            Db.PersistData();
            return true;
        }

        private void FacebookSetLDU(ConsentStatus consent, int country, int state)
        {
            switch (consent)
            {
                case ConsentStatus.Deny:
                    logger.Info("CCPA consent is Denied. Activating Facebook LDU. Country: " + country.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", State: " + state.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    if (SocialSdk.Instance.IsInitialized)
                    {
                        SocialSdk.Instance.SetDataProcessingOptions(["LDU"], country, state);
                    }

                    break;
                case ConsentStatus.Accept:
                    logger.Info("CCPA consent is Accepted. Disabling Facebook LDU.");
                    if (SocialSdk.Instance.IsInitialized)
                    {
                        SocialSdk.Instance.SetDataProcessingOptions([]);
                    }

                    break;
                // A consent that is neither Deny nor Accept leaves the SDK's options as they are;
                // this can be reached when the stored denial has just been withdrawn.
                default:
                    logger.Info("CCPA consent is NOT asked to user or is Facebook framework initialized before Compliance Framework?");
                    break;
            }
        }
    }
}
