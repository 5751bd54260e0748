using System.Text;

namespace Kelvane.Core.JsonUtil;

/// <summary>Token-by-token JSON writing, as <see cref="JsonWriter"/> and <see cref="JsonFragment"/> offer it.</summary>
public interface IJsonWriter
{
    void WriteNull();

    void Write(bool value);

    void Write(int value);

    void Write(long value);

    void Write(float value);

    void Write(double value);

    /// <summary>The escaped string; "null" for none.</summary>
    void Write(string? value);

    /// <summary>JSON text made elsewhere, checked and copied in this writer's layout.</summary>
    void WriteSerialized(string json);

    /// <summary>JSON text made elsewhere; checked and re-laid-out when <paramref name="validate"/> is set, else copied as it is.</summary>
    void WriteSerialized(StringBuilder json, bool validate);

    void PutNull(string key);

    void Put(string key, bool value);

    void Put(string key, int value);

    void Put(string key, long value);

    void Put(string key, float value);

    void Put(string key, double value);

    void Put(string key, string? value);

    void PutSerialized(string key, string json);

    /// <param name="length">A capacity hint; it changes nothing in the output.</param>
    void ArrayBegin(int length = 0);

    void ArrayEnd();

    /// <param name="length">A capacity hint; it changes nothing in the output.</param>
    void ObjectBegin(int length = 0);

    void ObjectEnd();

    void ObjectKey(string key);
}
