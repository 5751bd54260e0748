namespace Tumbra.AdSdkStandIn;

/// <summary>One custom content item a scripted slot delivers: its line item id and its JSON payload.</summary>
public sealed record ScriptedCustomContent(string LineItemId, string Payload);
