/*
 * Checks how TemplateBuilder turns a JSON template into a tree of scene objects, and which
 * templates it refuses. Component types are looked up by name in a ComponentRegistry filled from
 * the assembly that holds Mover and Aim. Hero sets values of many kinds and links its objects to
 * each other, while small broken templates exercise the refusals, which must arrive as
 * TemplateFormatException. A built tree can also be instantiated in a World, and the copy must
 * then point at its own objects.
 */
using System.Numerics;
using System.Text;
using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Engine.Tests.Templates;

public class TemplateBuilderTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, and one scan of the
    /// assembly is enough.
    /// </summary>
    private static readonly ComponentRegistry registry = MakeRegistry();

    private static ComponentRegistry MakeRegistry()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(Mover).Assembly);
        return r;
    }

    /// <summary>
    /// The references point forwards and round in a circle: mover names gun and aim before either
    /// appears, and aim names mover back, so they cannot be resolved in reading order. Types are
    /// named both ways, in full for Mover and by short name for Aim.
    /// </summary>
    private const string Hero = """
    {
      "root": {
        "name": "hero", "tag": "Player", "id": "root", "position": [1, 2], "rotation": 90, "scale": [2, 2, 1],
        "components": [
          { "type": "QZ.Engine.Tests.Templates.Mover", "id": "mover", "fields": {
              "speed": 3.5, "count": 7, "label": "跑", "flag": true, "mood": "Angry",
              "offset": [1, 2, 3], "size": [4, 5], "ids": [1, 2], "names": ["a", "b"],
              "stats": { "hp": 10, "steps": [0.5, 1] },
              "target": { "object": "gun" }, "anchor": { "object": "gun" }, "aim": { "component": "aim" },
              "parts": [ { "component": "aim" }, { "object": "root" } ],
              "Level": 4, "tint": "#FF000080", "shade": [0, 0.5, 1] } }
        ],
        "children": [
          { "name": "gun", "id": "gun", "active": false, "components": [
              { "type": "Aim", "id": "aim", "enabled": false, "fields": { "owner": { "component": "mover" } } } ] }
        ]
      }
    }
    """;

    /// <summary>
    /// The name t passed here is the one that refusal messages must start with.
    /// </summary>
    private static SceneObject Build(string json) => TemplateBuilder.Build(Encoding.UTF8.GetBytes(json), "t", registry);

    [Fact]
    public void BuildsNamesTagsFlagsTransformsAndValues()
    {
        var root = Build(Hero);
        Assert.Equal(("hero", "Player"), (root.Name, root.Tag));
        // Two numbers in the template leave Z at 0.
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        var gun = root.Transform.GetChild(0).Owner;
        Assert.False(gun.ActiveSelf);
        Assert.False(gun.GetComponent<Aim>()!.Enabled);

        var m = root.GetComponent<Mover>()!;
        Assert.Equal((3.5f, 7, "跑", true, Mood.Angry), (m.speed, m.count, m.label, m.flag, m.mood));
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(4, 5)), (m.offset, m.size));
        Assert.Equal([1, 2], m.ids);
        Assert.Equal(["a", "b"], m.names);
        Assert.Equal(10, m.stats!.hp);
        Assert.Equal([0.5f, 1f], m.stats.steps);
        Assert.Equal(4, m.Level);
        // The hex digits are read as red, green, blue, alpha, so the final 80 is 128.
        Assert.Equal(QZ.Engine.Rendering.Color.FromBytes(255, 0, 0, 128), m.tint);
        Assert.Equal(new QZ.Engine.Rendering.Color(0, 0.5f, 1), m.shade);
        // An object id gives what the field's type asks for: the object itself for target, its
        // Transform for anchor, and for an element of parts the Mover on that object.
        Assert.Same(gun, m.target);
        Assert.Same(gun.Transform, m.anchor);
        Assert.Same(gun.GetComponent<Aim>(), m.aim);
        Assert.Same(m, m.aim!.owner);
        Assert.Equal(2, m.parts.Count);
        Assert.Same(m.aim, m.parts[0]);
        Assert.Same(m, m.parts[1]);
    }

    [Fact]
    public void InstantiatedCopyHasItsInternalReferencesRemapped()
    {
        var template = Build(Hero);
        var world = new World();
        var copy = world.Instantiate(template);
        var m = copy.GetComponent<Mover>()!;
        var gun = copy.Transform.GetChild(0).Owner;
        // Shows that the copy has a gun of its own; if it shared the template's, the checks below
        // would pass without any remapping.
        Assert.NotSame(template.Transform.GetChild(0).Owner, gun);
        Assert.Same(gun, m.target);
        Assert.Same(gun.Transform, m.anchor);
        Assert.Same(gun.GetComponent<Aim>(), m.aim);
        Assert.Same(m, m.aim!.owner);
        Assert.Same(m, m.parts[1]);
    }

    /// <summary>
    /// Each row pairs a broken template with words its message must hold. A real .NET type is
    /// refused when it is not registered, 1.5 is refused for an int field and not cut to 1, and the
    /// last row stops in the middle of the JSON, so a parsing failure must come out as a template
    /// error too.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "components": [ { "type": "System.IO.File" } ] } }""", "unknown component type 'System.IO.File'")]
    [InlineData("""{ "root": { "components": [ { "type": "QZ.Engine.Tests.Templates.Missing" } ] } }""", "unknown component type")]
    [InlineData("""{ "root": { "components": [ { "type": "Mover", "fields": { "target": { "object": "elsewhere" } } } ] } }""", "reference to object 'elsewhere' outside this template")]
    [InlineData("""{ "root": { "components": [ { "type": "Mover", "fields": { "aim": { "component": "x" } } } ] } }""", "reference to component 'x' outside")]
    [InlineData("""{ "root": { "components": [ { "type": "Mover", "fields": { "nope": 1 } } ] } }""", "no settable field 'nope'")]
    [InlineData("""{ "root": { "components": [ { "type": "Mover", "fields": { "count": "x" } } ] } }""", "Mover.count")]
    [InlineData("""{ "root": { "components": [ { "type": "Mover", "fields": { "count": 1.5 } } ] } }""", "Mover.count")]
    [InlineData("""{ "root": { "components": [ { "type": "Mover", "fields": { "mood": "Sad" } } ] } }""", "Mover.mood")]
    [InlineData("""{ "root": { "id": "a", "children": [ { "id": "a" } ] } }""", "object id 'a' used twice")]
    [InlineData("""{ "root": { "position": "here" } }""", "\"position\"")]
    [InlineData("""{ "nothing": 1 }""", "no \"root\" object")]
    [InlineData("""{ "root": """, "not JSON")]
    public void BadTemplatesAreRefusedClearly(string json, string expected)
    {
        // Assert.Throws wants this exact type, so a JSON or conversion exception let through would
        // fail the test.
        var e = Assert.Throws<TemplateFormatException>(() => Build(json));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("template t:", e.Message);
    }

    [Fact]
    public void ComponentTypeMustBeRegistered()
    {
        var empty = new ComponentRegistry();
        Assert.Throws<TemplateFormatException>(() => TemplateBuilder.Build(Encoding.UTF8.GetBytes(Hero), "t", empty));
        // The type exists in the runtime, yet the answer is null because it was not registered.
        Assert.Null(registry.Resolve("System.Object"));
        Assert.Equal(typeof(Mover), registry.Resolve("Mover"));
    }

    [Fact]
    public void DeepTreesAreRefused()
    {
        var json = new StringBuilder("""{ "root": """);
        for (int i = 0; i < 80; i++)
        {
            // Each round opens two JSON levels, an object and an array, so 80 rounds nest 160
            // deep. All are closed again below, which leaves the depth and not the syntax as the
            // ground for refusal.
            json.Append("""{ "children": [ """);
        }

        json.Append("{}");
        for (int i = 0; i < 80; i++)
        {
            json.Append(" ] }");
        }

        json.Append(" }");
        Assert.Throws<TemplateFormatException>(() => Build(json.ToString()));
    }
}
