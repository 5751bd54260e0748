/*
 * Forwards chained writes and removals to the section BeginContext made, on the store instance it
 * captured then, until EndContext hands back the parent builder.
 */
namespace Velmora.Framework.Core.Context;

/// <summary>Writes the keys of one section of the context store.</summary>
public sealed class ContextDataBuilder
{
    private readonly ContextBuilder _contextBuilder;
    private readonly Context _context;
    private readonly string _contextName;

    internal ContextDataBuilder(ContextBuilder contextBuilder, Context context, string contextName)
    {
        _contextBuilder = contextBuilder;
        _context = context;
        _contextName = contextName;
    }

    public ContextDataBuilder PutData(string? dataKey, object? dataValue, bool updateIfExists)
    {
        // The store's result is dropped, so a null or empty key stores nothing and the chain
        // carries on without a sign.
        _context.PutData(_contextName, dataKey, dataValue, updateIfExists);
        return this;
    }

    public ContextDataBuilder RemoveData(string? dataKey)
    {
        _context.RemoveData(_contextName, dataKey);
        return this;
    }

    public ContextBuilder EndContext() => _contextBuilder;
}
