namespace Seasonblade.Server.Storage;

using System.Threading;

/// <summary>
/// A number that every write raises after it ends: what was read from the boards before it may be out of date
/// after it. This instance's writes raise it through <see cref="Bump"/>; writes made elsewhere (another instance)
/// through <see cref="BumpFromElsewhere"/> when a notification tells of them, or not at all: readers bound their
/// age for those.
/// </summary>
internal sealed class BoardChanges
{
    private long version;
    private long ownWrites;

    public long Version => Volatile.Read(ref version);

    /// <summary>How many writes this instance made: what it tells the other instances of.</summary>
    public long OwnWrites => Volatile.Read(ref ownWrites);

    public void Bump()
    {
        Interlocked.Increment(ref ownWrites);
        Interlocked.Increment(ref version);
    }

    public void BumpFromElsewhere() => Interlocked.Increment(ref version);
}
