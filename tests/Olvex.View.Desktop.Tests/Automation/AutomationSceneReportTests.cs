/*
 * Checks the tree that SceneReport.WriteTree produces for a scene with nested canvases and a
 * destroyed object. The test builds the scene, writes the report into memory as JSON, parses it
 * again and compares the list of paths, so order and duplicates count as well as content.
 */
using System.Numerics;
using System.Text.Json;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.Runtime.UI;
using Olvex.View.Desktop.Automation;

namespace Olvex.View.Desktop.Tests;

public sealed class AutomationSceneReportTests
{
    [Fact]
    public void The_tree_lists_every_canvas_object_once_by_its_own_path_parents_first_and_leaves_destroyed_ones_out()
    {
        var scene = new Scene(new ServiceRegistry(), new CapturingLogger());
        scene.Ui.SetWindowSize(800, 600);
        var main = scene.NewObject("Main");
        main.AddComponent<Canvas>().ReferenceResolution = new Vector2(800, 600);
        var grid = scene.CreateObject("Grid", main);
        var content = scene.CreateObject("Content", grid);
        var card = scene.CreateObject("Card 1", content);
        scene.CreateObject("Title", card).AddComponent<Label>().Text = "North hall";
        var gone = scene.CreateObject("Card 2", content);
        scene.CreateObject("Footer", main);
        // A canvas inside another: its objects are the outer canvas's too, and listed once.
        var inner = scene.CreateObject("Overlay", grid);
        inner.AddComponent<Canvas>();
        scene.CreateObject("Badge", inner);
        scene.Load([main]);
        // No frame is run after this, so the report has to leave the object out right after it was
        // destroyed.
        scene.Destroy(gone);

        using var stream = new MemoryStream();
        // The inner using ends before the stream is read, because disposing the writer flushes
        // what it still buffers. WriteTree adds the "nodes" property to an object that its caller
        // opens and closes.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            SceneReport.WriteTree(writer, scene, new AutomationFrame(1, 60, 800, 600, _ => false));
            writer.WriteEndObject();
        }
        var nodes = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("nodes").EnumerateArray().ToList();

        // Each object's whole subtree comes before its next sibling. Footer was created before
        // Overlay but comes last, since Overlay lies inside Grid.
        Assert.Equal(
            ["Main", "Main/Grid", "Main/Grid/Content", "Main/Grid/Content/Card 1", "Main/Grid/Content/Card 1/Title",
             "Main/Grid/Overlay", "Main/Grid/Overlay/Badge", "Main/Footer"],
            nodes.Select(n => n.GetProperty("path").GetString()));
        // The fifth path in the list above is the title's.
        var title = nodes[4];
        Assert.Equal("North hall", title.GetProperty("text").GetString());
        Assert.Equal(["Label"], title.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(scene.Find("Main/Grid/Content/Card 1/Title")!.Path, title.GetProperty("path").GetString());
    }
}
