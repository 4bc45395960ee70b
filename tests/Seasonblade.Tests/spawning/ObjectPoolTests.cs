/*
 * Tests the enemy pool through whole scenes: a scene with an ObjectPool is loaded, then its lists
 * of dogs, goats and dragons are checked. The first test loads the repository's own content and
 * the last one builds a deliberately incomplete template, while the others take small pools from
 * EnemyArena. Tests reach the pool through ObjectPool.instance or the arena's Pool, so a scene has
 * to be loaded before the lists can be read. The games and arenas are disposed at the end of their
 * test.
 */
namespace Seasonblade.Tests.Spawning;

using System;
using System.Linq;
using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Enemies;
using Seasonblade.Tests.Support;

public class ObjectPoolTests
{
    [Fact]
    public void The_real_templates_make_ninety_inactive_enemies_with_sorting_orders_10_to_39_per_kind()
    {
        // The using declaration ends the game when the test returns, so its entities and the
        // static ObjectPool.instance are not left to a test that is still running its own scene.
        using var g = new TestGame();
        g.UseRepoContent();
        g.Load("""{ "entities": [ { "template": "@EnemySystems" }, { "template": "@CameraRig" } ] }""");
        var pool = ObjectPool.instance!;

        foreach (var kind in EnemyKinds.All)
        {
            var list = kind.Waiting(pool);
            Assert.Equal(30, list.Count);
            // Range(10, 30) runs from 10 to 39. Comparing whole sequences pins the order too: the
            // first listed enemy has order 10 and the last has 39, and the numbering starts again
            // at 10 for the next kind.
            Assert.Equal(Enumerable.Range(10, 30), list.Select(e => e.GetComponent<SpriteRenderer>()!.sortingOrder));
            Assert.All(list, e =>
            {
                Assert.False(e.ActiveSelf);
                // Only the start of the name is compared, so a suffix added to a copy is accepted.
                Assert.StartsWith(kind.Template, e.Name, StringComparison.Ordinal);
                Assert.NotNull(e.GetComponent(kind.Component));
                Assert.Equal("Enemy", e.Tag);
                Assert.Equal(g.Runtime.Layers.IndexOf("Enemy"), e.Layer);
                Assert.NotNull(e.GetComponent<BoxCollider2D>());
                Assert.True(e.ChildCount > 0);
            });
        }
        // Three kinds of 30 make 90. Counting the scene's roots also shows that the enemies are
        // not parented under the pool.
        Assert.Equal(90, g.Runtime.Scenes.ActiveScene.Roots.Count(e => e.Tag == "Enemy"));
    }

    [Fact]
    public void A_count_of_zero_makes_nothing_of_that_kind()
    {
        // The arguments are the dog, goat and dragon counts. The −1 shows that a negative count
        // makes nothing, just as 0 does, instead of failing.
        using var a = new EnemyArena(EnemyArena.PoolOf(2, 0, -1));
        Assert.Equal(2, a.Pool.allDogs.Count);
        Assert.Empty(a.Pool.allGoats);
        Assert.Empty(a.Pool.allDragons);
        Assert.Equal(2, a.Runtime.Scenes.ActiveScene.Roots.Count(e => e.Tag == "Enemy"));
    }

    [Fact]
    public void Pulls_take_the_last_listed_and_a_handed_back_enemy_is_the_next_one_pulled()
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(3, 0, 0));
        var pool = a.Pool;
        // Copies the list before any pull, because pulling removes entries from allDogs and the
        // original positions are needed below.
        var made = pool.allDogs.ToArray();

        var first = pool.PullDog();
        Assert.Same(made[2], first);
        Assert.True(first.ActiveSelf);
        Assert.DoesNotContain(first, pool.allDogs);
        // The second pull takes made[1], which leaves only made[0] waiting.
        var second = pool.PullDog();

        pool.PutEnemyBack(first);
        Assert.False(first.ActiveSelf);
        // The returned dog went to the end of the list, giving made[0], made[2], so the next pull
        // finds it again and leaves made[0] alone.
        Assert.Same(first, pool.PullDog());
        Assert.Equal(new[] { made[0] }, pool.allDogs);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// "EnemyGo", "EnemyDo" and "EnemyDr" are the seven-character keys, so "EnemyGo" alone is
    /// enough for the goats. "EnemyG" is one character short and must not throw. Case and spaces
    /// count, and an empty list name means the entity is filed nowhere.
    /// </summary>
    [Theory]
    [InlineData("EnemyGoat", "goats")]
    [InlineData("EnemyGo", "goats")]
    [InlineData("EnemyDog", "dogs")]
    [InlineData("EnemyDragon(2)", "dragons")]
    [InlineData("EnemyG", "")]
    [InlineData("enemyGoat", "")]
    [InlineData("Enemy Goat", "")]
    [InlineData("Crate", "")]
    public void A_handed_back_entity_is_filed_by_the_first_seven_characters_of_its_name_and_always_switched_off(string name, string list)
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(0, 0, 0));
        var e = a.Runtime.CreateEntity(name);
        a.Pool.PutEnemyBack(e);
        Assert.False(e.ActiveSelf);
        Assert.Equal(list == "dogs", a.Pool.allDogs.Contains(e));
        Assert.Equal(list == "goats", a.Pool.allGoats.Contains(e));
        Assert.Equal(list == "dragons", a.Pool.allDragons.Contains(e));
    }

    [Fact]
    public void A_second_pool_removes_itself_and_the_first_stays_in_charge()
    {
        // The second pool asks for 5 dogs where the first asks for 1, so dogs made on its behalf
        // would show up in the count at the end.
        using var a = new EnemyArena(EnemyArena.PoolOf(1, 0, 0) + """, { "id": "Second", "components": [ { "type": "ObjectPool", "dogTemplate": "@EnemyDog", "dogMaxAmount": 5, "goatMaxAmount": 0, "dragonMaxAmount": 0 } ] }""");
        var first = a.Pool;
        // The frame gives the second pool's removal time to take effect before the roots are
        // searched.
        a.Frames(1);
        Assert.Same(first, ObjectPool.instance);
        Assert.Equal("Pool", first.Entity.Name);
        Assert.DoesNotContain(a.Runtime.Scenes.ActiveScene.Roots, e => e.Name == "Second");
        Assert.Single(first.allDogs);
    }

    /// <summary>
    /// The dog has an Animator but no "WalkOrJump" parameter. The goat gets a second SpriteRenderer
    /// in place of an Animator.
    /// </summary>
    [Theory]
    [InlineData("Dog", "{ \"type\": \"Animator\" }", "an Animator parameter \"WalkOrJump\"")]
    [InlineData("Goat", "{ \"type\": \"SpriteRenderer\" }", "an Animator on the goat's root entity")]
    public void An_enemy_template_missing_a_part_stops_the_load_with_the_file_named(string kind, string part, string expected)
    {
        using var g = new TestGame();
        g.Runtime.Content.AddTemplate("Enemy" + kind, $$"""
            { "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D" }, { "type": "SpriteRenderer" }, {{part}}, { "type": "{{kind}}" } ] }
            """, $"templates/Enemy{kind}.template.json");
        // Only the template under test is assigned, although dogs and goats both have a count of
        // 1. The goat case therefore also shows that a dog count without a dog template does not
        // stop the load first.
        var e = Assert.Throws<SceneDataException>(() => g.Load($$"""
            { "entities": [ { "components": [ { "type": "ObjectPool", "{{kind.ToLowerInvariant()}}Template": "@Enemy{{kind}}", "dogMaxAmount": 1, "goatMaxAmount": 1, "dragonMaxAmount": 0 } ] } ] }
            """));
        Assert.Equal($"templates/Enemy{kind}.template.json", e.File);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
