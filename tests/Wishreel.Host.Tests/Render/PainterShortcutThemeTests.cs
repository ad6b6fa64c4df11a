using Wishreel.Backends.Raylib;
using Wishreel.Content.Themes;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Render;

/// <summary>
/// Every built-in theme, as the personalisation screen plays it with its sample photos and song, drawn
/// at several moments twice — with the painter's shortcuts (no texture fetch for plain colour, no mask
/// test well inside a shaped mask, no blending for opaque geometry, the veil folded into the backdrop,
/// translucent plain colour weighed by its alpha at the corners) and without them: the pictures must be
/// the same but for rounding. A translucent layer drawn premultiplied is within a level of the usual
/// blend, and a pixel under four or five of them (RoseGold's tint, glow, rays and vignette) may gather up
/// to four levels, in a few hundred dark pixels of the 921,600; a wrong blend is tens of levels off.
/// </summary>
public sealed class PainterShortcutThemeTests
{
    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var t in BuiltinThemes.Read(Path.Combine(ContentRoot.Require(), "builtin")).All) data.Add(t.Name);
        return data;
    }

    /// <summary>Levels a channel may be off: the premultiplied layers' rounding, gathered over a stack of them.</summary>
    const int Rounding = 4;

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_theme_looks_the_same_with_and_without_the_painters_shortcuts(string name)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test draws into a hidden window and needs a display (./test.sh)");
        var themes = BuiltinThemes.Read(Path.Combine(ContentRoot.Require(), "builtin"));
        var theme = themes.All.Single(t => t.Name == name);
        var settings = Directory.CreateTempSubdirectory("wishreel-shortcuts-").FullName;
        try
        {
            using var app = PlayerApp.Create(new PlayerAppOptions { SettingsFolder = settings });
            app.Start();
            var photos = themes.SamplePhotos(theme);
            app.Bridge.SendMessage("UserData", "SpritePathString", string.Join(UserData.ListSeparator, photos));
            app.Bridge.SendMessage("UserData", "FromArrangeImages", string.Join(UserData.FieldSeparator, photos[0], themes.Song(theme), theme.Name));
            Assert.True(app.RunUntil(() => SceneObject.FindActive(theme.Name) != null, TimeSpan.FromSeconds(60)), $"{name} did not appear");
            var renderer = app.World.RequireService<RaylibRenderer>();
            var canvas = app.World.RequireService<ScreenCanvas>();
            foreach (var seconds in new[] { 1.0, 2.5, 3.0 })
            {
                app.RunSeconds(seconds);
                renderer.RenderFrame();
                var with = canvas.ReadPixels();
                renderer.Painter.Shortcuts = false;
                try { renderer.RenderFrame(); }
                finally { renderer.Painter.Shortcuts = true; }
                var without = canvas.ReadPixels();
                // A triangle split along a mask's inside polygon may give a lone pixel on the cut to the other
                // piece (its corner computed in another order): a few such pixels are allowed, a region is not.
                var differing = new List<int>();
                for (int i = 0; i < with.Length; i += 4)
                    if (Math.Abs(with[i] - without[i]) > Rounding || Math.Abs(with[i + 1] - without[i + 1]) > Rounding || Math.Abs(with[i + 2] - without[i + 2]) > Rounding)
                        differing.Add(i / 4);
                Assert.True(differing.Count <= 16, $"{name} at {app.World.Time.UnscaledTimeD:0.0} s: {differing.Count} pixels differ, the first at ({differing.FirstOrDefault() % ScreenCanvas.Width}, {differing.FirstOrDefault() / ScreenCanvas.Width})");
            }
        }
        finally { Directory.Delete(settings, true); }
    }
}
