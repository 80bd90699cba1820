/*
 * Checks how an object template loaded from a JSON document turns into live scene objects. Each
 * test writes its document into a temporary data folder before it starts the host on that folder,
 * then loads through BuiltInResources by name without the extension. The copies are compared by
 * reference and by value, so state shared between copies, or between a copy and its template,
 * shows up as a failed assertion.
 */
using System.Numerics;
using Engine;
using Engine.Documents;
using Engine.Resources;
using Engine.Tests.Documents;
using Xunit;

namespace Engine.Tests.Resources;

public sealed class TemplateTests
{
    /// <summary>
    /// The root's Kinds component points at the child by the path "Ground/Top" in four places:
    /// inside a row, as a plain target, as a marker and in a list. Top carries the Marker those
    /// entries resolve to, so renaming either object means changing the paths too.
    /// </summary>
    private const string Ground = """
        {
          "name": "Ground",
          "transform": { "position": [0, 0, 1] },
          "components": [
            {
              "type": "Engine.Tests.Documents.Kinds",
              "fields": {
                "Numbers": [1, 2],
                "Rows": [ { "Key": "k", "Owner": "Ground/Top" } ],
                "Target": "Ground/Top",
                "Marker": "Ground/Top",
                "Markers": ["Ground/Top"]
              }
            }
          ],
          "children": [ { "name": "Top", "components": [ { "type": "Engine.Tests.Documents.Marker" } ] } ]
        }
        """;

    [Fact]
    public void Template_instantiated_twice_gives_two_independent_objects()
    {
        using var data = new TempData();
        data.Write("Ground.json", Ground);
        using var host = data.Host();
        var template = BuiltInResources.Load<ObjectTemplate>("Ground");
        Assert.NotNull(template);
        // A second load returns the same template instance, so an edit leaking into it would reach
        // later copies.
        Assert.Same(template, BuiltInResources.Load<ObjectTemplate>("Ground"));

        var first = template.Instantiate();
        var second = template.Instantiate();

        Assert.NotSame(first, second);
        var (a, b) = (first.GetComponent<Kinds>()!, second.GetComponent<Kinds>()!);
        var (topA, topB) = (first.Transform.Find("Top")!.Owner, second.Transform.Find("Top")!.Owner);
        // References must resolve inside their own copy: a's target is the first Top and b's is
        // the second.
        Assert.Same(topA, a.Target);
        Assert.Same(topB, b.Target);
        Assert.Same(topB.GetComponent<Marker>(), b.Marker);
        Assert.Same(topB.GetComponent<Marker>(), Assert.Single(b.Markers));
        Assert.Same(topB.GetComponent<Marker>(), Assert.Single(b.Rows).Owner);
        Assert.NotSame(a.Rows[0], b.Rows[0]);

        // Change a list, a row and the placement of the first copy only; the second must still
        // hold the document's values.
        a.Numbers.Add(3);
        a.Rows[0].Key = "changed";
        first.Transform.LocalPosition = new Vector3(9, 9, 9);
        Assert.Equal([1, 2], b.Numbers);
        Assert.Equal("k", b.Rows[0].Key);
        Assert.Equal(new Vector3(0, 0, 1), second.Transform.LocalPosition);
        Assert.Equal((1, 1), (topA.GetComponent<Marker>()!.Creates, topB.GetComponent<Marker>()!.Creates));

        // A copy made after those edits still starts from [1, 2], which shows that the template
        // did not take them over.
        var third = template.Instantiate();
        Assert.Equal([1, 2], third.GetComponent<Kinds>()!.Numbers);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_templates_local_placement()
    {
        using var data = new TempData();
        data.Write("Ground.json", Ground);
        using var host = data.Host();
        var parent = new SceneObject("Level");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // Deactivated before instantiating, so the Marker's create call is held back: the count
        // stays 0 until the parent is activated, then becomes 1.
        parent.SetActive(false);

        var tile = BuiltInResources.Load<ObjectTemplate>("Ground")!.Instantiate(parent.Transform);

        Assert.Same(parent.Transform, tile.Transform.Parent);
        // Parent (10, 0, 0) plus the template's own (0, 0, 1) gives (10, 0, 1).
        Assert.Equal(new Vector3(10, 0, 1), tile.Transform.Position);
        Assert.Equal(0, tile.Transform.Find("Top")!.Owner.GetComponent<Marker>()!.Creates);

        parent.SetActive(true);
        Assert.Equal(1, tile.Transform.Find("Top")!.Owner.GetComponent<Marker>()!.Creates);
    }

    [Fact]
    public void Broken_template_file_is_an_error_and_missing_one_is_null()
    {
        using var data = new TempData();
        data.Write("Broken.json", "{ \"name\": ");
        using var log = CaptureLogSink.Attach();
        using var host = data.Host();

        var error = Assert.Throws<DocumentException>(() => BuiltInResources.Load<ObjectTemplate>("Broken"));
        Assert.StartsWith("Broken: malformed JSON", error.Message, StringComparison.Ordinal);
        Assert.Null(BuiltInResources.Load<ObjectTemplate>("Player"));
        // Single also proves that the broken document logged no warning of its own: it throws,
        // while the missing name warns and returns null.
        Assert.Contains("Player", Assert.Single(log.Texts(LogLevel.Warning)), StringComparison.Ordinal);
    }
}
