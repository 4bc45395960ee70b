namespace Seasonblade.Server.Database;

/// <summary>The database the server runs on.</summary>
internal enum Engine { Sqlite, Postgres }
