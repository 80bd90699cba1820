/*
 * Tests the way from JSON text to live scene objects: one large valid document, a table of faulty
 * ones, and a component type made at run time. GoodScene sets nearly every field of the Kinds
 * fixture and is loaded by scene name from a temporary data folder, while the faulty documents go
 * straight to SceneDocument.Parse and Build. The helpers Scene and Kinds wrap a fragment in an
 * otherwise valid document, so the fragment is the sole fault. After a failure the tests also look
 * at the world, since a build that fails must leave nothing behind.
 */
using System.Numerics;
using Engine;
using Engine.Documents;
using Engine.Tests.Resources;
using Xunit;

namespace Engine.Tests.Documents;

public sealed class SceneDocumentTests
{
    /// <summary>
    /// Documents name a component by its full type name, so the fixture types need this prefix.
    /// </summary>
    private const string Ns = "Engine.Tests.Documents";

    /// <summary>
    /// With two dollar signs {{Ns}} is filled in while single braces remain JSON. Root's component
    /// refers to Panel, Button and Second, which come later in the text, so references cannot be
    /// resolved until the objects exist. Rotation appears in both accepted forms: an angle in
    /// degrees on Root and a quaternion on Button.
    /// </summary>
    private const string GoodScene = $$"""
        {
          "objects": [
            {
              "name": "Root",
              "tag": "Player",
              "layer": 8,
              "transform": { "position": [1, 2, 3], "rotation": 90, "scale": [2, 2] },
              "components": [
                {
                  "type": "{{Ns}}.Kinds",
                  "fields": {
                    "Count": -7, "Big": 9000000000, "Small": 255, "Speed": 2.5, "Exact": 0.1, "Flag": true,
                    "Text": "你好", "Mood": "Angry", "Sides": "Left, Right",
                    "Offset": [1, -1], "Point": [1, 2, 3], "Turn": [0, 0, 1, 0], "Tint": [1, 0.5, 0],
                    "Image": "Sprites/Block",
                    "Numbers": [3, 1, 2], "Words": ["a", "b"],
                    "Rows": [ { "Key": "quit", "English": "Quit", "Owner": "Root/Panel" } ],
                    "Cell": { "X": 4, "Y": -5 },
                    "Maybe": null,
                    "_hidden": 42, "Settable": 1.5,
                    "Target": "Root/Panel/Button",
                    "Place": "Root/Panel",
                    "Marker": "Root/Panel/Button#Marker",
                    "Markers": ["Root/Panel", "Second#Engine.Tests.Documents.Marker"]
                  }
                }
              ],
              "children": [
                {
                  "name": "Panel",
                  "transform": { "position": [0, 1] },
                  "components": [ { "type": "{{Ns}}.Marker", "fields": { "Label": "panel" } } ],
                  "children": [
                    {
                      "name": "Button",
                      "active": false,
                      "transform": { "rotation": [0, 0, 0.7071068, 0.7071068] },
                      "components": [ { "type": "{{Ns}}.Marker", "fields": { "Label": "button" } } ]
                    }
                  ]
                }
              ]
            },
            { "name": "Second", "components": [ { "type": "{{Ns}}.Marker" } ] }
          ]
        }
        """;

    [Fact]
    public void Scene_with_nested_objects_components_fields_and_references_loads_by_name()
    {
        // Declared before the host and therefore disposed after it, so the folder outlives the
        // world that reads from it.
        using var data = new TempData();
        data.Write("Scenes/Level.json", GoodScene);
        data.WritePng("Sprites/Block.png", 16, 16);
        using var host = data.Host();

        // The bare name Level leads to the file written above as Scenes/Level.json.
        var scene = World.Current.Scenes.Load("Level");

        Assert.Equal(["Root", "Second"], scene.Roots.Select(r => r.Name));
        var root = scene.Roots[0];
        var panel = root.Transform.Find("Panel")!.Owner;
        var button = root.Transform.Find("Panel/Button")!.Owner;
        Assert.Equal(("Player", 8, true), (root.Tag, root.Layer, root.IsActive));
        // Tag and layer are not inherited: Panel has the defaults although its parent is tagged
        // Player on layer 8.
        Assert.Equal((SceneObject.DefaultTag, 0), (panel.Tag, panel.Layer));
        Assert.False(button.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalAngleZ, 0.001f);
        // A missing third number depends on the field: scale [2, 2] gets a z of 1, position [0, 1]
        // gets a z of 0.
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), panel.Transform.LocalPosition);
        // Equal z and w of 0.7071068 are the sine and cosine of 45 degrees, half the angle of the
        // turn, hence 90.
        Assert.Equal(90f, button.Transform.LocalAngleZ, 0.001f);

        var k = root.GetComponent<Kinds>()!;
        // Big is 9000000000, beyond the range of an int, so a reader that went through int would
        // fail here.
        Assert.Equal((-7, 9000000000L, (byte)255, 2.5f, 0.1, true), (k.Count, k.Big, k.Small, k.Speed, k.Exact, k.Flag));
        Assert.Equal(("你好", Mood.Angry, Sides.Left | Sides.Right), (k.Text, k.Mood, k.Sides));
        Assert.Equal((new Vector2(1, -1), new Vector3(1, 2, 3)), (k.Offset, k.Point));
        // The quaternion (0, 0, 1, 0) is a half turn, for which 180 and -180 are the same angle;
        // the absolute value accepts either.
        Assert.Equal(180f, MathF.Abs(Transform.AngleZOf(k.Turn)), 0.001f);
        // The document gives three colour numbers, and the missing alpha becomes 1.
        Assert.Equal(new ColorRgba(1f, 0.5f, 0f, 1f), k.Tint);
        Assert.Equal(16, k.Image!.PixelWidth);
        Assert.Equal([3, 1, 2], k.Numbers);
        Assert.Equal(["a", "b"], k.Words);
        var row = Assert.Single(k.Rows);
        Assert.Equal(("quit", "Quit"), (row.Key, row.English));
        // Row is a plain object, yet its reference is resolved as well. The path names no
        // component, so the type of the field picks the Marker on Panel.
        Assert.Same(panel.GetComponent<Marker>(), row.Owner);
        Assert.Equal((4, -5), (k.Cell.X, k.Cell.Y));
        // The field starts at 5, so null here shows that the document's null was assigned and not
        // skipped.
        Assert.Null(k.Maybe);
        // The value 42 went into the private field _hidden, which Hidden merely exposes; Settable
        // was set through its property.
        Assert.Equal((42, 1.5f), (k.Hidden, k.Settable));
        Assert.Same(button, k.Target);
        Assert.Same(panel.Transform, k.Place);
        Assert.Same(button.GetComponent<Marker>(), k.Marker);
        // After the '#' a component may go by its short name, as in the Marker field, or by its
        // full name, as for Second. List entries keep the order of the document.
        Assert.Equal([panel.GetComponent<Marker>()!, scene.Roots[1].GetComponent<Marker>()!], k.Markers);

        // Creation hooks ran once the whole tree existed, and only on active objects.
        Assert.Equal("Button", k.MarkerObjectAtCreate);
        Assert.Equal(1, panel.GetComponent<Marker>()!.Creates);
        Assert.Equal(0, button.GetComponent<Marker>()!.Creates);
        // The inactive button's fields were filled in although its creation hook has not run.
        Assert.Equal("button", button.GetComponent<Marker>()!.Label);
    }

    /// <summary>
    /// Pairs a document with a fragment of the expected message. Scene puts the object under test
    /// second, after a valid one, so a nameless object is reported as "objects"[1], and a named one
    /// by its path, such as Root/UIWindow/MessgeBox. Some rows look valid but are not: 1e39 is a
    /// number but exceeds the range of a float, and Mood refuses "1" and "Calm, Angry", which
    /// .NET's own enum parsing would take. The Picky rows fail in a property setter, when objects
    /// already exist.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { """{ "objects": [ { "name": "A",, } ] }""", "Bad: malformed JSON at line 1, position 30" },
        { """{ "objects": [], "extra": 1 }""", "Bad: unknown key 'extra' (a scene document holds only \"objects\")" },
        { """{ "object": [] }""", "Bad: unknown key 'object'" },
        { Scene("""{ "tag": "x" }"""), "Bad: \"objects\"[1]: missing \"name\"" },
        { Scene("""{ "name": "A", "name": "B" }"""), "Bad: \"objects\"[1]: key 'name' is given twice" },
        { Scene("""{ "name": "Root", "chidren": [] }"""), "Bad: Root: unknown key 'chidren'" },
        { Scene("""{ "name": "Root", "layer": 32 }"""), "Bad: Root: \"layer\" must be a whole number from 0 to 31" },
        { Scene("""{ "name": "Root", "active": "yes" }"""), "Bad: Root: \"active\" must be true or false" },
        { Scene("""{ "name": "Root", "transform": { "position": [1] } }"""), "Bad: Root: transform \"position\" must be an array of 2 or 3 numbers" },
        { Scene("""{ "name": "Root", "transform": { "rotation": [0, 0, 0, 0] } }"""), "Bad: Root: transform \"rotation\" must be an angle" },
        { Scene("""{ "name": "Root", "children": { "name": "Child" } }"""), "Bad: Root: \"children\" must be an array, found an object" },
        { Scene("""{ "name": "Root", "components": [ { "type": "Foo.Bar" } ] }"""), "Bad: Root: component 'Foo.Bar': no loaded code module defines the type 'Foo.Bar'" },
        { Scene("""{ "name": "Root", "components": [ { "type": "System.String" } ] }"""), "Bad: Root: component 'System.String': System.String is not a scene component" },
        { Scene("""{ "name": "Root", "components": [ { "type": "Engine.SceneComponent" } ] }"""), "Bad: Root: component 'Engine.SceneComponent': Engine.SceneComponent is abstract" },
        { Scene("""{ "name": "Root", "components": [ { "type": "Foo Bar" } ] }"""), "Bad: Root: component 'Foo Bar': 'Foo Bar' is not a type's full name" },
        { Scene("""{ "name": "Root", "components": [ { "fields": {} } ] }"""), "Bad: Root: \"components\"[0]: missing \"type\"" },
        { Scene($$"""{ "name": "Root", "components": [ { "type": "{{Ns}}.Marker", "feilds": {} } ] }"""), $"Bad: Root: component '{Ns}.Marker': unknown key 'feilds'" },
        {
            Scene($$"""{ "name": "Root", "children": [ { "name": "UIWindow", "children": [ { "name": "MessgeBox", "components": [ { "type": "{{Ns}}.Marker", "fields": { "x": 1 } } ] } ] } ] }"""),
            $"Bad: Root/UIWindow/MessgeBox: component '{Ns}.Marker': unknown field 'x'"
        },
        { Kinds("""{ "Hidden": 1 }"""), $"Bad: Root: component '{Ns}.Kinds': the property 'Hidden' cannot be set" },
        { Kinds("""{ "Enabled": false }"""), $"Bad: Root: component '{Ns}.Kinds': unknown field 'Enabled'" },
        { Kinds("""{ "Count": "three" }"""), $"Bad: Root: component '{Ns}.Kinds': field 'Count': expected a whole number from -2147483648 to 2147483647, found a string" },
        { Kinds("""{ "Count": 2.5 }"""), "field 'Count': expected a whole number from -2147483648 to 2147483647, found the number 2.5" },
        { Kinds("""{ "Count": null }"""), "field 'Count': expected a whole number from -2147483648 to 2147483647, found null" },
        { Kinds("""{ "Small": 256 }"""), "field 'Small': expected a whole number from 0 to 255, found the number 256" },
        { Kinds("""{ "Speed": 1e39 }"""), "field 'Speed': expected a number, found the number 1e39" },
        { Kinds("""{ "Flag": 1 }"""), "field 'Flag': expected true or false, found the number 1" },
        { Kinds("""{ "Text": 5 }"""), "field 'Text': expected a string, found the number 5" },
        { Kinds("""{ "Mood": "Happy" }"""), $"field 'Mood': expected one of the names of {Ns}.Mood (Calm, Angry), found a string" },
        { Kinds("""{ "Mood": "1" }"""), "field 'Mood': expected one of the names" },
        { Kinds("""{ "Mood": "Calm, Angry" }"""), "field 'Mood': expected one of the names" },
        { Kinds("""{ "Offset": [1, 2, 3] }"""), "field 'Offset': expected an array of 2 numbers, found an array" },
        { Kinds("""{ "Tint": [2, 0, 0] }"""), "field 'Tint': expected a colour: an array of 3 or 4 numbers from 0 to 1, found an array" },
        { Kinds("""{ "Numbers": [1, "x"] }"""), "field 'Numbers'[1]: expected a whole number" },
        { Kinds("""{ "Words": "a" }"""), "field 'Words': expected an array, found a string" },
        { Kinds("""{ "Rows": [ { "Key": "a", "Nope": 1 } ] }"""), $"field 'Rows'[0]: unknown field 'Nope' of {Ns}.Row" },
        { Kinds("""{ "Cell": { "X": "left" } }"""), "field 'Cell'.X: expected a whole number" },
        { Kinds("""{ "Image": "Sprites/Nope" }"""), "field 'Image': no built-in sprite 'Sprites/Nope'" },
        { Kinds("""{ "Image": "../Outside" }"""), "field 'Image': no built-in sprite '../Outside'" },
        { Kinds("""{ "Target": "Root/Missing" }"""), "field 'Target': reference 'Root/Missing': no object 'Root/Missing' in this document" },
        { Kinds("""{ "Target": "Fine#Marker" }"""), "field 'Target': reference 'Fine#Marker': a reference to an object names no component" },
        { Kinds("""{ "Target": 3 }"""), "field 'Target': expected a reference: the path of an object in this document, found the number 3" },
        { Kinds("""{ "Marker": "Root" }"""), $"field 'Marker': reference 'Root': 'Root' has no component of type {Ns}.Marker" },
        { Kinds("""{ "Marker": "Fine#Kinds" }"""), $"field 'Marker': reference 'Fine#Kinds': 'Fine' has no component 'Kinds' of type {Ns}.Marker" },
        { Kinds("""{ "Markers": ["Fine", "Fine//"] }"""), "field 'Markers'[1]: reference 'Fine//': no object 'Fine//'" },
        { Scene($$"""{ "name": "Root", "components": [ { "type": "{{Ns}}.Picky", "fields": { "Plain": 1 } } ] }"""), $"Bad: Root: component '{Ns}.Picky': field 'Plain': setting it failed: no numbers today" },
        { Scene($$"""{ "name": "Root", "components": [ { "type": "{{Ns}}.Picky", "fields": { "Target": "Fine" } } ] }"""), $"Bad: Root: component '{Ns}.Picky': field 'Target': setting it failed: no objects today" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Bad_document_gives_a_clear_error_naming_the_place_and_creates_nothing(string json, string expected)
    {
        using var data = new TempData();
        // This picture is written outside the data folder under the very name one row asks for, so
        // that row has to fail because of its path and not because the file is missing.
        data.WritePng("../Outside.png", 2, 2);
        using var host = data.Host();
        // Taken before the attempt; the scene is empty at this point, so whatever is found in it
        // afterwards came from the failed build.
        var scene = World.Current.Scenes.ActiveScene;

        // Parse and Build share one lambda because the rows fail at different stages: malformed
        // JSON in Parse, a refusing setter in Build.
        var error = Assert.Throws<DocumentException>(() => SceneDocument.Parse(json, "Bad").Build(scene));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The exception also carries the document's name on its own, apart from the message text.
        Assert.Equal("Bad", error.Document);
        // In rows made by Scene the valid object Fine comes first, so an empty world means that it
        // was not kept either. The component count covers its Marker.
        Assert.Empty(World.Current.Scenes.AllObjects());
        Assert.Equal(0, World.Current.ComponentCount);
    }

    [Fact]
    public void Bad_scene_loaded_by_name_leaves_the_other_scenes_as_they_were()
    {
        using var data = new TempData();
        // The Count field gets a string, so the file is sound JSON and fails on the type of a
        // value.
        data.Write("Scenes/Broken.json", Kinds("""{ "Count": "x" }"""));
        using var host = data.Host();
        var kept = new SceneObject("kept");

        // Add mode is meant to leave loaded scenes in place, so the object made above must survive
        // the failure.
        Assert.Throws<DocumentException>(() => World.Current.Scenes.Load("Broken", SceneLoadMode.Add));

        // An exact list: the kept object is there and nothing from the broken document was added,
        // including its valid first object.
        Assert.Equal([kept], World.Current.Scenes.AllObjects());
    }

    [Fact]
    public void Component_of_a_code_module_loaded_at_run_time_in_its_own_load_context_is_found()
    {
        using var host = new HeadlessHost();
        // Made before the document is built, because component types are looked up among the
        // modules loaded by then. The local variable also keeps the type reachable; its assembly
        // is collectible and could otherwise be unloaded.
        var module = new DownloadedModule("Downloaded.Widget");

        var document = SceneDocument.Parse("""
            { "objects": [ { "name": "W", "components": [ { "type": "Downloaded.Widget", "fields": { "Power": 9 } } ] } ] }
            """, "FromPackage");
        document.Build(World.Current.Scenes.ActiveScene);

        var component = Assert.Single(World.Current.Scenes.ActiveScene.Roots[0].Components);
        // Compares the Type object itself, so a type of the same name from another load context
        // would not pass.
        Assert.Same(module.ComponentType, component.GetType());
        // The type does not exist at compile time, so its field is read by reflection.
        Assert.Equal(9, module.ComponentType.GetField("Power")!.GetValue(component));
    }

    /// <summary>The valid object "Fine" (with a component), then the object under test.</summary>
    private static string Scene(string bad) => $$"""
        { "objects": [ { "name": "Fine", "components": [ { "type": "{{Ns}}.Marker" } ] }, {{bad}} ] }
        """;

    /// <summary>
    /// Gives Root a Kinds component with these fields, which is why the messages start with "Bad:
    /// Root: component". The method shares its name with the fixture type; in
    /// GetComponent&lt;Kinds&gt;() a type argument is expected, so the compiler takes the type.
    /// </summary>
    private static string Kinds(string fields) => Scene($$"""{ "name": "Root", "components": [ { "type": "{{Ns}}.Kinds", "fields": {{fields}} } ] }""");
}
