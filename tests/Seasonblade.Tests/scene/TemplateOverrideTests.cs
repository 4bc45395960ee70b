/*
 * Checks the "overrides" of a scene or template entry, which change the children that a template
 * makes for one instance. A key is a path of child names such as "Box/Caption", and its value is
 * merged into that child. The tests load scenes over the Card template and compare the instance
 * with a sibling or with a fresh instance, so that a change leaking into the shared template would
 * show. The component types Tunables and Receiver are the ones declared with the scene data tests
 * in the same namespace.
 */
namespace Seasonblade.Tests.SceneData;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

public class TemplateOverrideTests
{
    /// <summary>
    /// Each entity that carries a Tunables has its own word, so a test can tell which one an
    /// override reached. Title also sets count to 7, which shows that a merge keeps the fields it
    /// does not name. Title is child 0, Box is child 1, and Caption is child 0 of Box.
    /// </summary>
    private const string Card = """
        { "components": [ { "type": "Tunables", "speed": 1, "word": "card" } ],
          "children": [
            { "name": "Title", "components": [ { "type": "Tunables", "word": "title", "count": 7 } ] },
            { "name": "Box", "position": [0, 1], "children": [
              { "name": "Caption", "components": [ { "type": "Tunables", "word": "caption" } ] } ] } ] }
        """;

    private static TestGame Game()
    {
        var g = new TestGame();
        g.Runtime.Content.AddSprite(new Sprite("dog/run_0", 0, 0, 0, 10, 10, new Vec2(0.5f, 0.5f), 100));
        g.Runtime.Content.AddTemplate("Card", Card, "templates/Card.template.json");
        return g;
    }

    [Fact]
    public void An_instance_renames_and_changes_the_children_its_template_makes_and_the_scene_refers_to_them()
    {
        using var g = Game();
        // Left changes both of its inner children, Right renames only its Title, and Reader refers
        // into both instances. The references run both ways: LeftCaption points to Right, which is
        // declared later.
        g.Load("""
            { "entities": [
              { "name": "Left", "template": "@Card",
                "overrides": {
                  "Title": { "name": "LeftTitle", "components": [ { "type": "Tunables", "word": "left" }, { "type": "Receiver" } ] },
                  "Box/Caption": { "id": "LeftCaption", "active": false, "components": [ { "type": "Tunables", "other": "#Right" } ] } } },
              { "name": "Right", "template": "@Card", "overrides": { "Title": { "name": "RightTitle" } } },
              { "id": "Reader", "components": [ { "type": "Tunables",
                  "receiver": "#LeftTitle", "other": "#LeftCaption", "otherTransform": "#RightTitle",
                  "onPress": [ { "target": "#LeftTitle/Receiver", "method": "Ping" } ] } ] }
            ] }
            """);
        var roots = g.Runtime.Scenes.ActiveScene.Roots;
        var left = roots[0];
        var leftTitle = left.GetChild(0);
        var leftCaption = left.GetChild(1).GetChild(0);
        // Caption was given an "id" and no "name", so the scene can refer to it as LeftCaption
        // while its Name stays the template's.
        Assert.Equal(("Left", "LeftTitle", "Caption"), (left.Name, leftTitle.Name, leftCaption.Name));
        var title = leftTitle.GetComponent<Tunables>()!;
        Assert.Equal(("left", 7), (title.word, title.count)); // the override's field, the template's other fields
        // Title has no Receiver in the template: a component type that is not there yet is added,
        // where Tunables was merged.
        Assert.NotNull(leftTitle.GetComponent<Receiver>());
        Assert.False(leftCaption.ActiveSelf);
        // Right has no id, so "#Right" found it by its name.
        Assert.Same(roots[1], leftCaption.GetComponent<Tunables>()!.other);

        // The second instance of the same template shows only its own override: its Title has the
        // template's word and no Receiver, and its Caption is active.
        var right = roots[1];
        Assert.Equal("RightTitle", right.GetChild(0).Name);
        Assert.Equal("title", right.GetChild(0).GetComponent<Tunables>()!.word);
        Assert.Null(right.GetChild(0).GetComponent<Receiver>());
        Assert.True(right.GetChild(1).GetChild(0).ActiveSelf);

        var reader = roots[2].GetComponent<Tunables>()!;
        Assert.Same(leftTitle.GetComponent<Receiver>(), reader.receiver);
        Assert.Same(leftCaption, reader.other);
        Assert.Same(right.GetChild(0).Transform, reader.otherTransform);
        reader.onPress!.Invoke();
        Assert.Equal(new[] { "Ping" }, leftTitle.GetComponent<Receiver>()!.calls);

        // An instance made after the scene was loaded must still match the template as written.
        var made = g.Runtime.Instantiate(g.Runtime.Content.FindTemplate("Card")!);
        Assert.Equal("Title", made.GetChild(0).Name);
        Assert.Equal("title", made.GetChild(0).GetComponent<Tunables>()!.word);
    }

    /// <summary>
    /// Covers the order of children, which matters because code reaches them by index: the
    /// template's own come first, then those added.
    /// </summary>
    [Fact]
    public void An_override_adds_children_to_the_entity_it_changes_and_instance_children_come_after_the_templates()
    {
        using var g = Game();
        g.Load("""
            { "entities": [ { "template": "@Card",
                "overrides": { "Box": { "children": [ { "name": "Extra" } ] } },
                "children": [ { "name": "Tail" } ] } ] }
            """);
        var card = g.Runtime.Scenes.ActiveScene.Roots[0];
        // The entry has no name of its own, so the root is called after its template.
        Assert.Equal("Card", card.Name);
        Assert.Equal(new[] { "Title", "Box", "Tail" }, new[] { card.GetChild(0).Name, card.GetChild(1).Name, card.GetChild(2).Name });
        Assert.Equal(new[] { "Caption", "Extra" }, new[] { card.GetChild(1).GetChild(0).Name, card.GetChild(1).GetChild(1).Name });
    }

    /// <summary>
    /// Covers nesting: Deck places a Card as Top and gives it a further child, Note. The overrides
    /// in the scene reach both the entity that comes from Card and the child that Deck adds.
    /// </summary>
    [Fact]
    public void A_path_reaches_the_children_a_template_file_adds_to_an_instance_of_another_template()
    {
        using var g = Game();
        g.Runtime.Content.AddTemplate("Deck", """
            { "children": [ { "name": "Top", "template": "@Card", "children": [ { "name": "Note", "components": [ { "type": "Tunables" } ] } ] } ] }
            """);
        g.Load("""
            { "entities": [ { "template": "@Deck", "overrides": {
                "Top": { "components": [ { "type": "Tunables", "word": "top" } ] },
                "Top/Note": { "name": "DeckNote", "components": [ { "type": "Tunables", "word": "note" } ] } } } ] }
            """);
        var top = g.Runtime.Scenes.ActiveScene.Roots[0].GetChild(0);
        Assert.Equal("top", top.GetComponent<Tunables>()!.word); // a component that Top has from @Card
        Assert.Equal("DeckNote", top.GetChild(2).Name);          // after Card's own Title and Box
        Assert.Equal("note", top.GetChild(2).GetComponent<Tunables>()!.word);
    }

    /// <summary>
    /// Each row is one entity, the JSON path of the error and the start of the expectation. A key
    /// with a slash appears in brackets and quotes in the path, while a plain name follows a dot.
    /// The "#Title" row fails because names inside a template are not visible to the scene; once
    /// the override names the child T, "#T" is found and the complaint is the missing Receiver.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "@Card", "overrides": { "Titel": {} } }""", "$.entities[0].overrides.Titel", "a child named \"Titel\" in @Card (it has Title, Box)")]
    [InlineData("""{ "template": "@Card", "overrides": { "Box/Capton": {} } }""", "$.entities[0].overrides[\"Box/Capton\"]", "a child named \"Capton\" in \"Box\" of @Card (it has Caption)")]
    [InlineData("""{ "template": "@Card", "overrides": { "Title/Deeper": {} } }""", "$.entities[0].overrides[\"Title/Deeper\"]", "a child named \"Deeper\" in \"Title\" of @Card (it has no children)")]
    [InlineData("""{ "template": "@Card", "overrides": { "Box/": {} } }""", "$.entities[0].overrides[\"Box/\"]", "a path of child names separated by '/' (\"Box/\" has an empty name)")]
    [InlineData("""{ "template": "@Twins", "overrides": { "Twin": {} } }""", "$.entities[0].overrides.Twin", "a unique child name (\"Twin\" names 2 children in @Twins)")]
    [InlineData("""{ "name": "Plain", "overrides": { "Title": {} } }""", "$.entities[0].overrides", "a \"template\" on this entity (overrides change the entities a template makes)")]
    [InlineData("""{ "template": "@Card", "overrides": [] }""", "$.entities[0].overrides", "an object, found an array")]
    [InlineData("""{ "template": "@Card", "overrides": { "Title": { "template": "@Card" } } }""", "$.entities[0].overrides.Title.template", "no \"template\" in an override")]
    [InlineData("""{ "template": "@Card", "overrides": { "Box": { "overrides": {} } } }""", "$.entities[0].overrides.Box.overrides", "no \"overrides\" inside an override (name a deeper child with a path such as \"Panel/Label\")")]
    [InlineData("""{ "template": "@Card", "overrides": { "Title": { "positon": [0, 0] } } }""", "$.entities[0].overrides.Title.positon", "one of id, name")]
    [InlineData("""{ "template": "@Card", "overrides": { "Title": { "components": [ { "type": "Tunables", "speeed": 1 } ] } } }""", "$.entities[0].overrides.Title.components[0].speeed", "a field of Tunables (known: speed, count")]
    [InlineData("""{ "template": "@Card", "overrides": { "Title": { "components": [ { "type": "Tunables", "receiver": "#Title" } ] } } }""", "$.entities[0].overrides.Title.components[0].receiver", "an entity with id \"Title\" in this file (there is none)")]
    [InlineData("""{ "template": "@Card", "overrides": { "Title": { "name": "T", "components": [ { "type": "Tunables", "receiver": "#T" } ] } } }""", "$.entities[0].overrides.Title.components[0].receiver", "an entity with a Receiver (\"T\" has none)")]
    public void Bad_overrides_fail_at_load_naming_file_path_and_expectation(string entity, string path, string expected)
    {
        using var g = Game();
        // Two children with one name make the path "Twin" ambiguous. The template itself is
        // allowed; only an override that must pick one of them fails.
        g.Runtime.Content.AddTemplate("Twins", """{ "children": [ { "name": "Twin" }, { "name": "Twin" } ] }""");
        // Doubled braces mark the place of the row's entity; it is the only root, hence
        // entities[0] in each path.
        var e = Assert.Throws<SceneDataException>(() => g.Load($$"""{ "entities": [ {{entity}} ] }""", "scenes/bad.scene.json"));
        // Though the children come from Card, a mistake in an override is reported against the
        // scene that wrote it.
        Assert.Equal("scenes/bad.scene.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.StartsWith(expected, e.Expected);
        Assert.StartsWith($"scenes/bad.scene.json: {path}: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
