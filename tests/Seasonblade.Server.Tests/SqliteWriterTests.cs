namespace Seasonblade.Server.Tests;

using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Dapper;
using Microsoft.Data.Sqlite;
using Xunit;
using Seasonblade.Server.Database;

/// <summary>SQLite's writes committed in groups: one write that fails must not take the others in its commit with it.</summary>
public sealed class SqliteWriterTests
{
    [Fact]
    public async Task AFailingWriteInAGroupFailsAloneAndTheRestCommit()
    {
        string dir = Directory.CreateTempSubdirectory("sb-writer-").FullName;
        try
        {
            using var db = Db.Sqlite(Db.SqliteFile(dir));
            await Migrator.RunAsync(db, TimeProvider.System);
            // All queued at once, so that they share commits; number 7 breaks the primary key after writing a row of its own.
            var writes = Enumerable.Range(0, 64).Select(i => db.WriteAsync(async (c, tx) =>
            {
                await c.ExecuteAsync("INSERT INTO players (id, name, created_at) VALUES (@id, 'w', 0)", new { id = "p" + i }, tx);
                if (i == 7) await c.ExecuteAsync("INSERT INTO players (id, name, created_at) VALUES ('p0', 'again', 0)", transaction: tx);
                return i;
            })).ToList();
            var failed = await Assert.ThrowsAsync<SqliteException>(() => writes[7]);
            Assert.Contains("UNIQUE", failed.Message, StringComparison.Ordinal);
            Assert.Equal(Enumerable.Range(0, 64).Where(i => i != 7), await Task.WhenAll(writes.Where((_, i) => i != 7)));

            await using var check = await db.OpenAsync();
            var ids = (await check.QueryAsync<string>("SELECT id FROM players")).ToHashSet();
            Assert.Equal(63, ids.Count);
            Assert.DoesNotContain("p7", ids);
            Assert.Equal("w", await check.ExecuteScalarAsync<string>("SELECT name FROM players WHERE id = 'p0'"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
