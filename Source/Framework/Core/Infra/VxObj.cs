using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Json;

namespace Velmora.Framework.Core.Infra;

/// <summary>Base of the wire records of the studio's back ends.</summary>
public abstract class VxObj : IJsonSerializable<VxObj>, IValidatable
{
    /// <summary>Compact JSON of the record by its runtime type, or none (logged) when it cannot be written.</summary>
    public virtual string? ToJson() => JsonExtensions.Serialize(this);

    /// <summary>Fills the members named in the text and returns this record; any failure is <c>VxException</c> 60400017.</summary>
    public virtual VxObj FromJson(string value)
    {
        try
        {
            JsonRecordReader.Populate(this, value);
            return this;
        }
        catch (Exception e)
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.JsonParseError, e, GetType().FullName);
        }
    }

    public abstract bool Validate();
}
