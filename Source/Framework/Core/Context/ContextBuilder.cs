namespace Velmora.Framework.Core.Context;

/// <summary>Fluent entry for writing sections of the context store.</summary>
public sealed class ContextBuilder
{
    public static ContextBuilder Create() => new();

    /// <summary>Creates the section when missing (an existing one keeps its data) and returns a writer bound to it.</summary>
    public ContextDataBuilder BeginContext(string? contextName)
    {
        var store = Context.GetInstance();
        store.CreateContext(contextName, false);
        return new ContextDataBuilder(this, store, contextName!);
    }
}
