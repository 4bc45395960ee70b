/*
 * Plays spawning scenes frame by frame and checks when waves start, how large they are, where they
 * land and what holds them back. DifficultyScaler raises its stage as game time passes, and
 * EnemySpawn begins with a kind once that kind's first stage is reached, taking enemies from
 * ObjectPool. The tests see a placement mostly as a pool list getting shorter. Spawn settings are
 * handed to EnemyArena.Systems as JSON fields after the three pool counts, and time moves only
 * through Frames and Seconds.
 */
namespace Seasonblade.Tests.Spawning;

using System;
using System.Collections.Generic;
using System.Linq;
using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Enemies;

public class SpawnWaveTests
{
    private const string Off = "\"dogsFirstAppearOnStage\": 999, \"goatsFirstAppearOnStage\": 999, \"dragonsFirstAppearOnStage\": 999";

    private static int InPlay(List<Entity> pooled, int made) => made - pooled.Count;

    [Fact]
    public void With_the_default_stages_dogs_come_after_one_second_goats_after_four_and_dragons_after_six()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.Systems(30, 30, 30));
        var pool = a.Pool;
        a.Frames(1);
        Assert.Single(a.Runtime.Log.Lines, l => l.Text == "Add Difficulty");
        Assert.Equal(1, DifficultyScaler.instance!.difficultyStage);

        // -1 means not seen yet, so each time is taken at the first frame in which that pool has
        // shrunk.
        float dog = -1, goat = -1, dragon = -1;
        for (int i = 0; i < 60 * 7; i++)
        {
            a.Frames(1);
            float t = a.Runtime.Time.Time;
            if (dog < 0 && pool.allDogs.Count < 30) dog = t;
            if (goat < 0 && pool.allGoats.Count < 30) goat = t;
            if (dragon < 0 && pool.allDragons.Count < 30)
            {
                dragon = t;
                var d = a.Runtime.Scenes.ActiveScene.Roots.First(e => e.Name.StartsWith("EnemyDr", StringComparison.Ordinal) && e.ActiveSelf);
                // Checked in the same frame in which the dragon is first missing from the pool,
                // before later flight can change the numbers. Its pos must match the place where
                // it was put.
                Assert.Equal(3f, d.Transform.Position.y);
                Assert.Equal(10f, MathF.Abs(d.Transform.Position.x));
                Assert.Equal(new Vec2(d.Transform.Position.x, 3f), d.GetComponent<Dragon>()!.pos);
            }
        }
        Assert.InRange(dog, 1f, 1.1f);
        Assert.InRange(goat, 4f, 4.1f);
        Assert.InRange(dragon, 6f, 6.1f);
        // The first stage comes in the opening frame and another follows about every second. The
        // eighth falls right at the end of the seven seconds, so both counts are accepted.
        Assert.InRange(a.Runtime.Log.Lines.Count(l => l.Text == "Add Difficulty"), 7, 8);
        Assert.All(a.Runtime.Scenes.ActiveScene.Roots.Where(e => e.Tag == "Enemy" && e.ActiveSelf), e => Assert.Equal(0f, e.Transform.Position.z));
    }

    /// <summary>
    /// The bound is exclusive: 3 allows waves of one or two dogs, and 2 allows only single ones.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(2, new[] { 1 })]
    public void A_dog_wave_holds_fewer_dogs_than_its_bound(int bound, int[] sizes)
    {
        // Dogs of a wave follow each other at once; waves are a second apart.
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.Systems(30, 0, 0,
            $"\"dogsFirstAppearOnStage\": 1, \"dogsHowManyCanSpawnAtOnce\": {bound}, \"dogSpawnrate\": 0.001, \"dogSpawnPause\": 1"), seed: 3);
        var pool = a.Pool;
        var waves = new List<int>();
        // Counts frames since the last placement. Starting at 100 makes the first dog open a wave.
        int quiet = 100;
        for (int i = 0; i < 60 * 30; i++)
        {
            a.Frames(1);
            // This equals the dogs placed in the current frame only because they are all handed
            // back below before the next one. That also keeps the pool from running dry.
            int placed = 30 - pool.allDogs.Count;
            if (placed > 0)
            {
                // More than 20 quiet frames, a third of a second, separates waves: far longer than
                // the 0.001 s between dogs of one wave, and well short of the 60 frames between
                // waves.
                if (quiet > 20) waves.Add(0);
                waves[^1] += placed;
                quiet = 0;
                // Copied to an array first, because handing an enemy back switches it off and so
                // changes what the query is filtering on.
                foreach (var e in a.Runtime.Scenes.ActiveScene.Roots.Where(e => e.Name.StartsWith("EnemyDo", StringComparison.Ordinal) && e.ActiveSelf).ToArray())
                    pool.PutEnemyBack(e);
            }
            else quiet++;
        }
        // Thirty seconds at about a wave a second give enough waves for each allowed size to turn
        // up, and the fixed seed keeps the outcome repeatable.
        Assert.True(waves.Count > 20, $"{waves.Count} waves");
        Assert.Equal(sizes, waves.Distinct().OrderBy(n => n));
    }

    [Fact]
    public void No_goat_wave_starts_while_the_player_is_two_or_more_units_high()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.Systems(0, 5, 0, "\"goatsFirstAppearOnStage\": 1, \"dogsFirstAppearOnStage\": 999, \"dragonsFirstAppearOnStage\": 999"));
        // A height of exactly 2 already blocks the goats; 1.9 below lets them through.
        a.PlacePlayer(0f, 2f);
        a.Seconds(5f);
        Assert.Equal(5, a.Pool.allGoats.Count);
        a.PlacePlayer(0f, 1.9f);
        // Two frames are enough, so the waiting wave starts as soon as the player is low and no
        // new pause has to pass first.
        a.Frames(2);
        Assert.Equal(4, a.Pool.allGoats.Count);
    }

    [Fact]
    public void Goats_are_only_placed_on_low_spots()
    {
        // Both platforms reach under a spot beyond the view: High spans -13 to -9 and Low spans 9
        // to 13, around -12 and 12. Their spots lie at heights 2.5 and 1.5, so only the height can
        // rule one out, and a positive x identifies Low.
        using var a = new EnemyArena(EnemyArena.Ground("High", -11f, 1.5f, 4f) + EnemyArena.Ground("Low", 11f, 0.5f, 4f) + EnemyArena.Systems(0, 30, 0,
            "\"goatsFirstAppearOnStage\": 1, \"goatSpawnrate\": 0.05, \"goatSpawnPause\": 0.05, \"dogsFirstAppearOnStage\": 999, \"dragonsFirstAppearOnStage\": 999"));
        a.Seconds(2f);
        var placed = a.Runtime.Scenes.ActiveScene.Roots.Where(e => e.Name.StartsWith("EnemyGo", StringComparison.Ordinal) && !a.Pool.allGoats.Contains(e)).ToArray();
        Assert.NotEmpty(placed);
        Assert.All(placed, g => Assert.True(g.Transform.Position.x > 0f, $"placed at {g.Transform.Position}"));
    }

    [Fact]
    public void Nothing_is_added_or_placed_while_game_time_stands_still()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.Systems(30, 30, 30, "\"dogsFirstAppearOnStage\": 1, \"goatsFirstAppearOnStage\": 1, \"dragonsFirstAppearOnStage\": 1"));
        a.Frames(2);
        // Stage 1 has switched everything on and the first waves have begun.
        var pool = a.Pool;
        int dogs = pool.allDogs.Count, goats = pool.allGoats.Count, dragons = pool.allDragons.Count;
        a.Runtime.Time.Scale = 0f;
        // Six hundred frames would be ten seconds of play, enough for many stages and waves if
        // anything ran on frames instead of game time.
        a.Frames(600);
        Assert.Equal(1, DifficultyScaler.instance!.difficultyStage);
        Assert.Equal((dogs, goats, dragons), (pool.allDogs.Count, pool.allGoats.Count, pool.allDragons.Count));
        a.Runtime.Time.Scale = 1f;
        a.Seconds(3f);
        Assert.True(DifficultyScaler.instance.difficultyStage >= 3);
        Assert.True(pool.allDogs.Count < dogs);
    }

    [Fact]
    public void A_wave_that_empties_the_pool_skips_its_other_members_and_the_kind_waits_for_a_hand_back()
    {
        // One dog in the pool against waves of up to 29, so nearly all members find nothing to
        // pull. Speed 0 keeps the dog from walking off.
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.Systems(1, 0, 0,
            "\"dogsFirstAppearOnStage\": 1, \"dogsHowManyCanSpawnAtOnce\": 30, \"dogSpawnrate\": 0.02, \"dogSpawnPause\": 0.2"), dog: "\"speed\": 0");
        var pool = a.Pool;
        a.Frames(2);
        Assert.Empty(pool.allDogs);
        var dog = a.Runtime.Scenes.ActiveScene.Roots.Single(e => e.Name.StartsWith("EnemyDo", StringComparison.Ordinal));
        // Long enough for several more waves to come due while the pool is empty; none of them may
        // take back the dog already in play.
        a.Seconds(3f);
        Assert.True(dog.ActiveSelf);
        Assert.Empty(pool.allDogs);

        pool.PutEnemyBack(dog);
        // Moved far away, so that standing at the floor's spot height afterwards can only come
        // from a new placement.
        dog.Transform.Position = new Vec3(100f, 100f, 0f);
        a.Seconds(2f);
        Assert.True(dog.ActiveSelf);
        Assert.Equal(-3.5f, dog.Transform.Position.y, 0);
    }

    [Fact]
    public void A_spawner_without_a_difficulty_scaler_says_so_once_and_sends_nothing()
    {
        // Built from PoolOf instead of Systems, so the scene has a pool and a spawner but no
        // scaler. Two seconds of frames must still log the error a single time.
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(3, 0, 0) + """, { "id": "Spawner", "components": [ { "type": "EnemySpawn" } ] }""");
        a.Seconds(2f);
        Assert.Single(a.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("EnemySpawn needs a DifficultyScaler", StringComparison.Ordinal));
        Assert.Equal(3, a.Pool.allDogs.Count);
    }
}
