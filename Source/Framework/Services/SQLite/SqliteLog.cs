using Tumbra.Engine;

namespace Velmora.Framework.Services.SQLite;

/// <summary>The database layer's diagnostics: straight to the engine log, each message tagged "[SQLITE]" by its caller.</summary>
internal static class SqliteLog
{
    public static void Info(string message) => EngineLog.Log(message);

    public static void Warning(string message) => EngineLog.Warning(message);

    public static void Error(string message) => EngineLog.Error(message);

    public static void Exception(Exception exception) => EngineLog.Exception(exception);
}
