namespace Seasonblade.Server.Storage;

using System.Threading;

/// <summary>
/// A number that every write of this instance raises after it ends: what was read from the boards before it may be
/// out of date after it. Writes made elsewhere (another instance, the admin command) reach it through
/// <see cref="Bump"/> from a notification, or not at all; readers bound their age for those.
/// </summary>
internal sealed class BoardChanges
{
    private long version;

    public long Version => Volatile.Read(ref version);

    public void Bump() => Interlocked.Increment(ref version);
}
