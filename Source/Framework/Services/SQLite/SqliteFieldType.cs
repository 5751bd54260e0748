namespace Velmora.Framework.Services.SQLite;

/// <summary>The value kinds a described column can have.</summary>
public enum SqliteFieldType
{
    Undefined = 0,
    Int = 1,
    Float = 2,
    String = 3,
}
