namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

/// <summary>
/// Statements compiled once per connection and run again with new values: on the writer's connection, which
/// lives across commits, the submission's statements skip SQLite's parse and plan (the entries' upsert, with the
/// triggers compiled into it, costs about four times as much compiled afresh).
/// </summary>
internal static class SqliteStatements
{
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, SqliteCommand>> Kept = [];

    /// <summary>The statement for <paramref name="sql"/> on this connection, in this transaction, with these values (always given in the same order).</summary>
    public static SqliteCommand Command(DbConnection c, DbTransaction tx, string sql, params ReadOnlySpan<(string name, object? value)> values)
    {
        var byText = Kept.GetOrCreateValue(c);
        if (!byText.TryGetValue(sql, out var cmd))
        {
            cmd = (SqliteCommand)c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in values) cmd.Parameters.Add(new SqliteParameter(name, null));
            byText[sql] = cmd;
        }
        cmd.Transaction = (SqliteTransaction)tx;
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i].value ?? DBNull.Value;
        return cmd;
    }
}
