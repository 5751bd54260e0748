/*
 * Builds JSON text in memory by passing each token call to a private JsonWriter whose StringWriter
 * appends to a StringBuilder that the fragment also holds. Writes go in through the writer, while
 * the length, printing, comparing and embedding read the builder directly. The order of calls
 * therefore matters as it does for the writer: a key before its value, and an end for each begun
 * group.
 */
using System.Globalization;
using System.Text;
using Kelvane.Core.ErrorHandling;

namespace Kelvane.Core.JsonUtil;

/// <summary>A piece of JSON built in memory with a <see cref="JsonWriter"/>: embeddable in another fragment, comparable, printable.</summary>
public sealed class JsonFragment : IJsonWriter, IEquatable<JsonFragment>
{
    /// <summary>
    /// The same instance sits under the writer's StringWriter, so text that reaches it shows up
    /// here with no copying back.
    /// </summary>
    private readonly StringBuilder builder;
    private readonly JsonWriter writer;

    /// <summary>An empty fragment.</summary>
    public JsonFragment(bool prettyPrint = false)
        : this(new StringBuilder(64), prettyPrint)
    {
    }

    /// <summary>A fragment that starts with <paramref name="json"/>, checked as serialized text; null counts as empty.</summary>
    public JsonFragment(string? json, bool prettyPrint)
        : this(new StringBuilder(json?.Length ?? 64), prettyPrint)
    {
        // Going through the writer rather than seeding the builder has the text checked and laid
        // out in this fragment's style.
        writer.WriteSerialized(json ?? string.Empty);
    }

    private JsonFragment(StringBuilder builder, bool prettyPrint)
    {
        this.builder = builder;
        // NewLine is fixed so that line ends taken from the StringWriter do not vary with the
        // platform.
        writer = new JsonWriter(new StringWriter(builder, CultureInfo.InvariantCulture) { NewLine = "\n" }, prettyPrint);
    }

    public int Length => builder.Length;

    public void WriteNull() => writer.WriteNull();

    public void Write(bool value) => writer.Write(value);

    public void Write(int value) => writer.Write(value);

    public void Write(long value) => writer.Write(value);

    public void Write(float value) => writer.Write(value);

    public void Write(double value) => writer.Write(value);

    public void Write(string? value) => writer.Write(value);

    public void WriteSerialized(string json) => writer.WriteSerialized(json);

    public void WriteSerialized(StringBuilder json, bool validate) => writer.WriteSerialized(json, validate);

    public void PutNull(string key) => writer.PutNull(key);

    public void Put(string key, bool value) => writer.Put(key, value);

    public void Put(string key, int value) => writer.Put(key, value);

    public void Put(string key, long value) => writer.Put(key, value);

    public void Put(string key, float value) => writer.Put(key, value);

    public void Put(string key, double value) => writer.Put(key, value);

    public void Put(string key, string? value) => writer.Put(key, value);

    public void PutSerialized(string key, string json) => writer.PutSerialized(key, json);

    public void ArrayBegin(int length = 0) => writer.ArrayBegin(length);

    public void ArrayEnd() => writer.ArrayEnd();

    public void ObjectBegin(int length = 0) => writer.ObjectBegin(length);

    public void ObjectEnd() => writer.ObjectEnd();

    public void ObjectKey(string key) => writer.ObjectKey(key);

    /// <summary>Writes another fragment's text as serialized JSON, without checking it again.</summary>
    public void Write(JsonFragment fragment)
    {
        Preconditions.NotNull(fragment, "The fragment to write is missing.");
        ArgumentNullException.ThrowIfNull(fragment);
        // The text goes in as it stands, so a compact fragment stays compact inside a
        // pretty-printed one.
        writer.WriteSerialized(fragment.builder, validate: false);
    }

    public void Put(string key, JsonFragment fragment)
    {
        // The key is written before the fragment is checked for null, so callers with an optional
        // value choose PutNull themselves, as JsonPatchOperation.PutValue does.
        ObjectKey(key);
        Write(fragment);
    }

    /// <summary>Appends this fragment's text to <paramref name="target"/>.</summary>
    public void WriteTo(StringBuilder target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Bypasses any writer over the target, so separators around the text are the caller's
        // business.
        target.Append(builder);
    }

    public override string ToString() => builder.ToString();

    /// <summary>
    /// Compares characters, not JSON meaning: the same members in another order or layout make
    /// unequal fragments.
    /// </summary>
    public bool Equals(JsonFragment? other) => other != null && builder.Equals(other.builder);

    public override bool Equals(object? obj) => obj is JsonFragment other && Equals(other);

    /// <summary>
    /// Hashes the current text to agree with Equals, so a fragment must not be written to while it
    /// serves as a dictionary key.
    /// </summary>
    public override int GetHashCode() => string.GetHashCode(builder.ToString(), StringComparison.Ordinal);
}
