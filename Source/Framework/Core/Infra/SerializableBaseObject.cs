using System.Text.Json.Serialization;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Infra;

/// <summary>Base of records that are stored or exchanged as JSON outside the studio wire format.</summary>
public class SerializableBaseObject : IJsonSerializable<SerializableBaseObject>
{
    private Logger? logger;

    /// <summary>The category logger of the concrete record type.</summary>
    [JsonIgnore]
    protected Logger _logger => logger ??= Logger.Factory.Create(GetType());

    /// <summary>Compact JSON of the record, or none when it cannot be written (logged at Error).</summary>
    public virtual string? ToJson()
    {
        try
        {
            return JsonExtensions.Write(this);
        }
        catch (Exception e)
        {
            _logger.Error("Unable to serialize object type {0}", GetType().FullName, e);
            return null;
        }
    }

    /// <summary>Fills the members named in the text and returns this record; any failure is <c>VxException</c> 60400017.</summary>
    public virtual SerializableBaseObject FromJson(string value)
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

    /// <summary><see cref="FromJson"/> that answers false (logged at Error) instead of raising.</summary>
    public virtual bool PopulateFromJson(string json)
    {
        try
        {
            FromJson(json);
            return true;
        }
        catch (Exception e)
        {
            _logger.Error("An exception occured during populating from JSON.", e);
            return false;
        }
    }
}
