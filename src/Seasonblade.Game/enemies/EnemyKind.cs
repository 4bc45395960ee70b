namespace Seasonblade.Game.Enemies;

using System;
using System.Collections.Generic;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;

/// <summary>
/// One kind of enemy as the code around the enemies sees it: its component, its template, the scaler field with
/// its spawn rate, how many strikes one takes, where the pool keeps it and which of its fields the state hash
/// covers. The kinds themselves are listed in <see cref="EnemyKinds"/>.
/// </summary>
public abstract class EnemyKind
{
    private protected EnemyKind(string template, string spawnRateField, string? strikesField)
    {
        Template = template;
        SpawnRateField = spawnRateField;
        StrikesField = strikesField;
    }

    /// <summary>The kind's component class.</summary>
    public abstract Type Component { get; }

    /// <summary>The template its enemies are made from (content/templates/&lt;name&gt;.template.json).</summary>
    public string Template { get; }

    /// <summary>The <see cref="DifficultyScaler"/> field with the seconds its spawn routine waits after each enemy.</summary>
    public string SpawnRateField { get; }

    /// <summary>The field of its component in the template holding the strikes one takes; null when one strike always kills.</summary>
    public string? StrikesField { get; }

    /// <summary>The pool's list of its enemies waiting to be spawned.</summary>
    public abstract List<Entity> Waiting(ObjectPool pool);

    /// <summary>Takes one of its enemies out of the pool, as the spawner does.</summary>
    public abstract Entity Pull(ObjectPool pool);

    /// <summary>Adds the component's own state to the hash when it is of this kind; false when it is not.</summary>
    internal abstract bool TryHash(Component component, StableHash hash);
}

/// <summary>An enemy kind with its component class; the routines it is given are static, so calling them allocates nothing.</summary>
internal sealed class EnemyKind<T> : EnemyKind where T : Component
{
    private readonly Func<ObjectPool, List<Entity>> waiting;
    private readonly Func<ObjectPool, Entity> pull;
    private readonly Action<T, StableHash> hashState;

    internal EnemyKind(string template, string spawnRateField, string? strikesField,
        Func<ObjectPool, List<Entity>> waiting, Func<ObjectPool, Entity> pull, Action<T, StableHash> hashState)
        : base(template, spawnRateField, strikesField)
    {
        this.waiting = waiting;
        this.pull = pull;
        this.hashState = hashState;
    }

    /// <inheritdoc/>
    public override Type Component => typeof(T);

    /// <inheritdoc/>
    public override List<Entity> Waiting(ObjectPool pool) => waiting(pool);

    /// <inheritdoc/>
    public override Entity Pull(ObjectPool pool) => pull(pool);

    internal override bool TryHash(Component component, StableHash hash)
    {
        if (component is not T kind) return false;
        hashState(kind, hash);
        return true;
    }
}
