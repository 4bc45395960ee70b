namespace Seasonblade.Game.Enemies;

using System;
using System.Collections.Immutable;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;

/// <summary>
/// The enemy kinds, in one place for the code around the enemies: the state hash, the round's score bound and the
/// tests read them here. A new kind is added to its own class, the pool, the spawner, the scaler and the dash, and
/// to this table.
/// </summary>
public static class EnemyKinds
{
    /// <summary>Every kind; the score bound sums them in this order.</summary>
    public static readonly ImmutableArray<EnemyKind> All = ImmutableArray.Create<EnemyKind>(
        new EnemyKind<Dog>("EnemyDog", nameof(DifficultyScaler.dogSpawnrate), null,
            static p => p.allDogs, static p => p.PullDog(), static (dog, hash) =>
            {
                hash.Add((int)dog.state);
                hash.Add((int)dog.priority);
                hash.Add(dog.grounded);
                hash.Add(dog.direction);
                hash.Add(dog.jumpTarget);
                hash.Add(dog.turnTimer);
            }),
        new EnemyKind<Goat>("EnemyGoat", nameof(DifficultyScaler.goatSpawnrate), nameof(Goat.health),
            static p => p.allGoats, static p => p.PullGoat(), static (goat, hash) =>
            {
                hash.Add(goat.health);
                hash.Add((int)goat.priority);
                hash.Add(goat.invinsible);
                hash.Add(goat.push);
                hash.Add(goat.direction);
                hash.Add(goat.turnTimer);
            }),
        new EnemyKind<Dragon>("EnemyDragon", nameof(DifficultyScaler.dragonSpawnrate), null,
            static p => p.allDragons, static p => p.PullDragon(), static (dragon, hash) =>
            {
                hash.Add((int)dragon.state);
                hash.Add(dragon.pos);
                hash.Add(dragon.direction);
                hash.Add(dragon.moveTimer);
                hash.Add(dragon.attackTimer);
            }));

    /// <summary>The kind whose component is <typeparamref name="T"/>.</summary>
    public static EnemyKind Of<T>() where T : Component
    {
        foreach (var kind in All)
        {
            if (kind.Component == typeof(T)) return kind;
        }
        throw new ArgumentException(typeof(T).Name + " is not an enemy kind", nameof(T));
    }

    /// <summary>Adds an enemy component's own state to the hash; false for a component that is no enemy.</summary>
    internal static bool TryHash(Component component, StableHash hash)
    {
        foreach (var kind in All)
        {
            if (kind.TryHash(component, hash)) return true;
        }
        return false;
    }
}
