namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives the result columns collected by a result-column scope.</summary>
public interface ISelectFieldsDelegate
{
    void ApplySelectFields(SenderKind sender, string[] tokens);
}
