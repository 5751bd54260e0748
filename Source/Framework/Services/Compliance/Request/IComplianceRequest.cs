namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>What the back-end client reads of any compliance request besides the common head: its own language.</summary>
internal interface IComplianceRequest
{
    /// <summary>The record's <c>language</c>, one of the pieces of the request digest.</summary>
    string? Language { get; }

    /// <summary>True when every field the back end needs is given (the common head and the record's own).</summary>
    bool Validate();
}
