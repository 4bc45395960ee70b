/*
 * Holds the EnemyKinds.All table to two other sources: the component classes, found by reflection,
 * and the template files on disk. The first test compares classes with the table, the second
 * templates with it, so a new enemy needs its class, table row and template together.
 */
namespace Seasonblade.Tests.Enemies;

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text.Json;
using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

public class EnemyKindsTests
{
    private static readonly Type[] GameComponents =
        typeof(EnemyKinds).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract).ToArray();

    private static Type[] TableKinds => EnemyKinds.All.Select(k => k.Component).ToArray();

    [Fact]
    public void Every_enemy_class_the_dash_can_kill_is_in_the_table()
    {
        // An enemy is a component of the enemies' folder with the Die the dash calls.
        var enemies = GameComponents.Where(t => t.Namespace == typeof(Dog).Namespace
            && t.GetMethod("Die", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null);
        // Sorted because reflection promises no order; a duplicate table row also fails.
        Assert.Equal(enemies.OrderBy(t => t.Name), TableKinds.OrderBy(t => t.Name));
    }

    [Fact]
    public void Every_enemy_template_carries_exactly_one_kind_and_every_kind_has_its_template()
    {
        var byName = GameComponents.ToDictionary(t => t.Name);
        foreach (var file in Directory.GetFiles(Repo.ContentFile("templates"), "*.template.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            if (!root.TryGetProperty("tag", out var tag) || !tag.ValueEquals("Enemy")) continue;
            // Types outside the game assembly look up as null and drop out, so a second game
            // component on an enemy template fails the comparison below.
            var ours = root.GetProperty("components").EnumerateArray()
                .Select(c => byName.GetValueOrDefault(c.GetProperty("type").GetString()!))
                .Where(t => t != null).ToArray();
            string template = Path.GetFileName(file).Replace(".template.json", "", StringComparison.Ordinal);
            // EnemyDog.template.json gives "EnemyDog", which exactly one row must name.
            var kind = Assert.Single(EnemyKinds.All, k => k.Template == template);
            Assert.Equal(new[] { kind.Component }, ours);
        }
        // The loop starts from files, so only this catches a row whose file is missing.
        Assert.All(EnemyKinds.All, k => Assert.True(File.Exists(Repo.ContentFile($"templates/{k.Template}.template.json")), k.Template));
    }
}
