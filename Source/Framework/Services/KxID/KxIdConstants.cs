namespace Velmora.Framework.Services.Kxt.KxId;

/// <summary>Where the parent-company user id is kept and how its link is reported.</summary>
public static class KxIdConstants
{
    public const string PersistencyKxIdKey = "kelvane_kxid";

    /// <summary>The one analytics event of the id: the link between the studio's and the parent company's ids.</summary>
    public static class Analytics
    {
        public const string EventNameLinkId = "link_id";
        public const string EventDataKeyType = "type";
        public const string EventDataKeyLinkedId = "linked_id";
        public const string EventDataValueType = "kelvane_kxid";
    }
}
