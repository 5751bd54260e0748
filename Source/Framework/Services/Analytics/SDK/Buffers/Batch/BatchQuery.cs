using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>One statement over lists of values: a name given several values becomes a list of parameters when it runs.</summary>
/// <remarks>
/// With ids 7, 8 and 9 under "@id", "... IN (@id)" runs as "... IN (@id0, @id1, @id2)" with each id bound to its
/// own name; the values themselves never enter the statement. A name followed by a letter, digit or underscore
/// ("@id_x") is another name and stays. The batch holds no command of its own, so it runs inside whatever
/// transaction the store has open and its transaction operations do nothing. Used once, then disposed.
/// </remarks>
public abstract class BatchQuery : BatchSqlProcessor, IBatchQuery
{
    protected long _totalAffected;
    private readonly List<string> _order = new();
    protected readonly Dictionary<string, List<object?>> _data = new(StringComparer.Ordinal);

    protected BatchQuery(VqBufferStorageSqlite bufferStorage, string sql)
        : base(bufferStorage, sql)
    {
    }

    /// <summary>Always 0: the count of a run is its result.</summary>
    public override long TotalAffected => _totalAffected;

    /// <summary>Adds a value to the list of <paramref name="field"/>.</summary>
    protected void Add(string field, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        if (!_data.TryGetValue(field, out var values))
        {
            values = new List<object?>();
            _data[field] = values;
            _order.Add(field);
        }

        values.Add(value);
    }

    /// <summary>The statement with every list expanded, and the value of each parameter name.</summary>
    protected string PopulateParametersInSql(string sql, out Dictionary<string, object?> parameterCollection)
    {
        parameterCollection = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var name in _order)
        {
            var values = _data[name];
            if (values.Count == 1)
            {
                parameterCollection[name] = values[0];
                continue;
            }

            var names = new string[values.Count];
            for (var i = 0; i < values.Count; i++)
            {
                names[i] = name + i.ToString(CultureInfo.InvariantCulture);
                parameterCollection[names[i]] = values[i];
            }

            sql = ReplaceName(sql, name, string.Join(", ", names));
        }

        return sql;
    }

    public override int Execute()
    {
        var command = Prepare(out var finalSql, out var count);
        if (command == null)
        {
            return -1;
        }

        try
        {
            _bufferStorage.AttachTransaction(command);
            return command.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            LogError(string.Format(CultureInfo.InvariantCulture, "An exception occurred while executing batch edit: '{0}', FinalSQL='{1}', SQL='{2}', ParameterCount={3}",
                e.Message, finalSql, _sql, count), e);
            return -1;
        }
        finally
        {
            command.Dispose();
        }
    }

    public int Execute(Action<SqliteDataReader>? onReadRow)
    {
        var command = Prepare(out _, out _);
        if (command == null)
        {
            return -1;
        }

        SqliteDataReader? reader = null;
        try
        {
            _bufferStorage.AttachTransaction(command);
            reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (onReadRow == null)
                {
                    continue;
                }

                try
                {
                    onReadRow(reader);
                }
                catch (Exception)
                {
                    // One row the caller cannot take does not stop the others.
                }
            }

            return reader.RecordsAffected;
        }
        catch (Exception)
        {
            return -1;
        }
        finally
        {
            if (reader != null)
            {
                try
                {
                    reader.Dispose();
                }
                catch (Exception e)
                {
                    LogError("An exception occurred while disposing the SqliteDataReader: " + e.Message);
                }
            }

            command.Dispose();
        }
    }

    private SqliteCommand? Prepare(out string finalSql, out int parameterCount)
    {
        finalSql = _sql;
        parameterCount = 0;
        if (_data.Count == 0)
        {
            return null;
        }

        finalSql = PopulateParametersInSql(_sql, out var parameters);
        var command = _bufferStorage.BuildQuery(finalSql, null);
        if (command == null)
        {
            return null;
        }

        foreach (var (name, value) in parameters)
        {
            if (command.Parameters.Contains(name))
            {
                command.Parameters[name].Value = value ?? DBNull.Value;
            }
            else
            {
                command.Parameters.Add(new SqliteParameter(name, value ?? DBNull.Value));
            }
        }

        parameterCount = command.Parameters.Count;
        return command;
    }

    /// <summary>Every occurrence of <paramref name="name"/> that is not the start of a longer name, replaced.</summary>
    private static string ReplaceName(string sql, string name, string replacement)
    {
        var result = new StringBuilder(sql.Length + replacement.Length);
        var from = 0;
        while (true)
        {
            var at = sql.IndexOf(name, from, StringComparison.Ordinal);
            if (at < 0)
            {
                break;
            }

            var end = at + name.Length;
            var longer = end < sql.Length && (char.IsLetterOrDigit(sql[end]) || sql[end] == '_');
            result.Append(sql, from, at - from).Append(longer ? name : replacement);
            from = end;
        }

        return result.Append(sql, from, sql.Length - from).ToString();
    }
}
