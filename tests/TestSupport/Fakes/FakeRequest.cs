using System.Text;
using System.Text.Json;

namespace Tumbra.TestSupport.Fakes;

/// <summary>One request as a fake back end received it.</summary>
public sealed class FakeRequest
{
    internal FakeRequest(string method, string path, string rawQuery, IReadOnlyDictionary<string, string> query,
        IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        Method = method;
        Path = path;
        RawQuery = rawQuery;
        Query = query;
        Headers = headers;
        BodyBytes = body;
    }

    /// <summary>"GET", "POST", "PUT" and so on.</summary>
    public string Method { get; }

    /// <summary>The path without the query, as sent (not decoded).</summary>
    public string Path { get; }

    /// <summary>The query as sent, with its "?" ("" when there is none).</summary>
    public string RawQuery { get; }

    /// <summary>Query parameters, decoded; a repeated name keeps its last value.</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    /// <summary>Request headers (names without case; repeated values joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] BodyBytes { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Body => Encoding.UTF8.GetString(BodyBytes);

    /// <summary>The body parsed as JSON (a copy that outlives the request).</summary>
    public JsonElement JsonBody()
    {
        using var document = JsonDocument.Parse(BodyBytes);
        return document.RootElement.Clone();
    }

    public override string ToString() => Method + " " + Path + RawQuery;
}
