/*
 * Checks, for three device profiles, that the icon textures in the object tree are the very
 * instances handed to the app through its options. The test keeps the prepared textures in a set,
 * builds an app around the same icon object, then walks the scene plus one built project entry.
 */
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Layout;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests.Layout;

public sealed class AppSceneIconTests
{
    [Theory]
    [InlineData("desktop")]
    [InlineData("android-phone")]
    [InlineData("ipad")]
    public void The_app_shows_the_icons_drawn_ahead_and_draws_none_of_its_own(string device)
    {
        using var icons = Icons.Create();
        // Compared by reference: a texture redrawn under the same name must count as foreign.
        var given = new HashSet<Texture2D>(icons.Names.Select(n => icons.Get(n).Texture), ReferenceEqualityComparer.Instance);
        using var app = TestApp.Create(o =>
        {
            o.Icons = icons;
            o.Device = DeviceProfile.ById(device)!;
        });
        // A project entry is built from its template as the lists fill.
        var roots = app.Roots.Append(app.Scene.Templates.Build(app.Scene, app.Scene.Templates.Names.First()));

        var shown = IconTexturesIn(roots, icons.Names.ToHashSet()).ToList();

        // These two prove that the walk found icons, since Assert.All passes on an empty list.
        Assert.Contains(shown, t => t.Name == "back");
        Assert.Contains(shown, t => t.Name.StartsWith("spinner-", StringComparison.Ordinal));
        Assert.All(shown, t => Assert.Contains(t, given));
    }

    /// <summary>
    /// Walks depth first without looking at active state, so hidden screens are covered; images
    /// lacking a sprite or texture are skipped.
    /// </summary>
    private static IEnumerable<Texture2D> IconTexturesIn(IEnumerable<SceneObject> roots, HashSet<string> iconNames)
    {
        var pending = new Stack<SceneObject>(roots);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            foreach (var component in obj.Components)
            {
                if (component is Image { Sprite.Texture: { } texture } && iconNames.Contains(texture.Name)) yield return texture;
            }
            foreach (var child in obj.Children) pending.Push(child);
        }
    }
}
