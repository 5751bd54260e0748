namespace Velmora.Framework.Services.SQLite;

/// <summary>Anything that yields the text of one SQL command, as the database layer runs it.</summary>
public interface ISqliteCommandBuilder
{
    string GetCommandText();
}
