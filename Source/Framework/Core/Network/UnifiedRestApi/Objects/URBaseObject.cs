using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

/// <summary>Base of the unified client's JSON records: requests, responses and bodies, each able to check itself.</summary>
public class URBaseObject : SerializableBaseObject, IValidatable
{
    /// <summary>True unless a record decides otherwise.</summary>
    public virtual bool Validate() => true;

    /// <summary>The check with a reason; this base gives no reason and the plain check's result.</summary>
    public virtual bool Validate(out string? errorMessage)
    {
        errorMessage = null;
        return Validate();
    }
}
