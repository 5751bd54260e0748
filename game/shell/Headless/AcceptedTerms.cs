using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;

/// <summary>Stores a player who accepted the terms on this device long ago, so start-up shows no terms notice.</summary>
/// <remarks>
/// Written after tier 1 has loaded and before compliance starts (a later frame). The reports count as sent and the
/// player as outside the UK age gate, so the checks call no compliance back end a test has no secret for.
/// </remarks>
public static class AcceptedTerms
{
    public static void Store(IPersistencyService db)
    {
        ArgumentNullException.ThrowIfNull(db);
        db.SetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, true, true);
        db.SetString(ComplianceServiceConsts.PersistencyOriginalLocale, ApplicationInfo.CurrentLocale, true);
        db.SetBool(ComplianceServiceConsts.PersistencyTermsOfServicesStatusSynced, true, true);
        db.SetBool(ComplianceServiceConsts.PersistencyLegalVersionSyncedWithServerOnce, true, true);
        db.SetBool(ComplianceServiceConsts.PersistencyAgeGateIsSubject, false, true);
    }
}
