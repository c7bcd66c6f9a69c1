/*
 * Tests FontSizeSurvey, which walks a scene and lists the font sizes its labels will need, so that
 * atlases can be built ahead. It covers shown and hidden labels and those inside registered
 * templates, each at the canvas scale and in unscaled units. After enough surveys with nothing new
 * it reports that it is resting, until a canvas scale changes. The tests step a headless host
 * before surveying, so the scene has been through a frame.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Headless;
using Olvex.Runtime.UI;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingFontSizeSurveyTests
{
    [Fact]
    public void Shown_hidden_and_template_labels_are_asked_for_at_the_canvas_scale_and_in_reference_units()
    {
        var scene = new Scene();
        // Counts how often the template is built; the survey has to build it to see its label, but
        // should do so only once.
        int templateBuilds = 0;
        scene.Templates.Register("card", s =>
        {
            templateBuilds++;
            var card = s.NewObject("Card");
            s.CreateObject("Caption", card).AddComponent<Label>().FontSize = 11;
            return card;
        });
        var root = scene.NewObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ConstantScale = 2;
        AddLabel(scene, root, "Title", 20, bold: true);
        AddLabel(scene, root, "Hidden", 13, bold: false).SceneObject.SetActive(false);
        scene.Load([root]);
        using var host = new HeadlessHost(scene, 800, 600);
        host.Step();

        var survey = new FontSizeSurvey();
        var sizes = survey.Of(scene).Select(s => (FontCache.AtlasSize(s.PixelSize), s.Bold)).ToList();

        // Each label gives two sizes at scale 2: Title 20 gives 40 and 20, Hidden 13 gives 26 and
        // 13, and the template's Caption 11 gives 22 and 11.
        Assert.Equal(
            new[] { (40, true), (26, false), (22, false), (20, true), (13, false), (11, false) }.Order(),
            sizes.Order());
        // Drawn sizes come before measured ones: a frame waits for those.
        Assert.Equal([(40, true), (26, false), (22, false)], sizes.Take(3).Order().Reverse());

        survey.Of(scene);
        Assert.Equal(1, templateBuilds);
        // The card built for the survey must not stay behind in the scene.
        Assert.DoesNotContain(scene.AllObjects(), o => o.Name == "Card");
    }

    [Fact]
    public void The_survey_rests_once_it_finds_nothing_new_and_wakes_when_a_canvas_scale_changes()
    {
        var scene = new Scene();
        var root = scene.NewObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ConstantScale = 1;
        AddLabel(scene, root, "Title", 20, bold: false);
        scene.Load([root]);
        using var host = new HeadlessHost(scene, 800, 600);
        host.Step();
        var survey = new FontSizeSurvey();

        // The first survey finds the sizes; the quiet ones after it count towards the rest.
        for (int i = 0; i <= FontSizeSurvey.QuietSurveysToRest; i++)
        {
            Assert.False(survey.Resting(scene));
            survey.Of(scene);
        }
        Assert.True(survey.Resting(scene));

        // The new scale turns the 20 unit title into 30 px, a size not seen before, so the survey
        // has to wake.
        canvas.ConstantScale = 1.5f;
        host.Step();
        Assert.False(survey.Resting(scene));
        Assert.Contains((30, false), survey.Of(scene).Select(s => (FontCache.AtlasSize(s.PixelSize), s.Bold)));

        // A size first seen in the middle of the quiet surveys starts the count again.
        for (int i = 0; i < FontSizeSurvey.QuietSurveysToRest - 1; i++) survey.Of(scene);
        AddLabel(scene, root, "Subtitle", 14, bold: true);
        // This would be the last quiet survey needed for resting, had the new label not restarted
        // the count.
        survey.Of(scene);
        Assert.False(survey.Resting(scene));
    }

    /// <summary>
    /// Adds a label whose text is its name, and returns it so that a caller can reach its scene
    /// object, for instance to hide it.
    /// </summary>
    private static Label AddLabel(Scene scene, SceneObject parent, string name, float size, bool bold)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Rect.SizeDelta = new Vector2(200, 40);
        var label = obj.AddComponent<Label>();
        label.Text = name;
        label.FontSize = size;
        label.Bold = bold;
        return label;
    }
}
