/*
 * Loads the UI gallery scene on a headless host and checks it as a player would see it: elements,
 * layout, text shaping, fonts and the icon atlas. Scene tests go through LoadGallery, find the
 * canvas by name and read screen bounds, shaped glyphs or the render list. AssertOnScreen serves
 * the element test and the scaling test, while Cell lets icons be compared by the place they take
 * in the atlas. The font and atlas tests need no scene and work on the assets or the built texture
 * directly.
 */
using System.Numerics;
using Overcity.Content.Data;
using Overcity.Content.Ui;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Content.Tests.Ui;

public sealed class UiGallerySceneTests
{
    /// <summary>
    /// Registers the UI content before loading, since the scene is found by its name. The load is
    /// asynchronous, so frames run until the scene is active, and two more let the layout settle.
    /// The caller disposes the host.
    /// </summary>
    private static HeadlessHost LoadGallery(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(options: new Engine.RuntimeOptions { Width = width, Height = height });
        UiContent.Register(host.Runtime);
        host.Runtime.Scenes.LoadAsync(UiGalleryScene.Name, LoadSceneMode.Single);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == UiGalleryScene.Name, 60));
        host.Step(2);
        return host;
    }

    [Fact]
    public void Gallery_shows_every_element_kind_and_answers_the_pointer()
    {
        using var host = LoadGallery();
        var ui = UiSystem.Get(host.Runtime);
        var roots = host.Runtime.Scenes.ActiveScene.RootObjects;
        var canvas = roots.Single(o => o.Name == UiGalleryScene.CanvasName);
        // Inactive elements count as well, so kinds that stand in closed parts of the gallery,
        // such as a dropdown's list, are found too.
        T[] All<T>() where T : class => canvas.GetComponentsInChildren<T>(includeInactive: true).ToArray();
        Assert.NotEmpty(All<UiButton>());
        Assert.NotEmpty(All<UiToggle>());
        Assert.NotEmpty(All<UiSlider>());
        Assert.NotEmpty(All<UiDropdown>());
        Assert.NotEmpty(All<UiScrollView>());
        Assert.NotEmpty(All<UiScrollbar>());
        Assert.NotEmpty(All<UiMask>());
        Assert.NotEmpty(All<UiCanvasGroup>());
        Assert.NotEmpty(All<UiGridLayout>());
        Assert.Contains(All<UiImage>(), i => i.Type == UiImageType.Filled && i.FillMethod == UiFillMethod.Radial360);
        Assert.Contains(All<UiImage>(), i => i.Type == UiImageType.Sliced);
        Assert.Contains(All<UiRawImage>(), r => r.Texture is RenderTexture);
        Assert.Contains(All<UiCanvas>(), c => c.OverrideSorting);
        // Looks for another root canvas, drawn by a camera into a texture. Roots without a canvas
        // give null here, which the pattern turns down.
        Assert.Contains(roots.Select(o => o.GetComponent<UiCanvas>()), c => c is { RenderMode: UiRenderMode.CameraSpace, Camera.TargetTexture: not null });

        AssertOnScreen(canvas, 1280, 720);
        // The icons panel shows the cell of every icon the game data names.
        var shown = canvas.FindChild(UiGalleryScene.IconsName)!.GetComponentsInChildren<UiImage>().Select(i => Cell(i.Sprite!)).ToHashSet();
        // Cells are compared and not sprites, because several icon names may share one shape and
        // each name has a sprite of its own.
        Assert.All(IconNames.All, name => Assert.Contains(Cell(host.Runtime.Assets.Get<Sprite>(name)), shown));

        var play = All<UiButton>().Single(b => b.Object.Name == "Play");
        // The button's local origin, turned into screen pixels as the pointer expects.
        var at = play.Rect.LocalToScreenPoint(Vector2.Zero);
        host.Runtime.Input.SetPointer(new PointerSample(0, at, true));
        host.Step();
        host.Runtime.Input.SetPointer(new PointerSample(0, at, false));
        host.Step();
        Assert.Equal("Play clicked", canvas.FindChild(UiGalleryScene.StatusName)!.GetComponent<UiText>()!.Text);

        var list = new UiRenderList();
        ui.BuildRenderList(list);
        // The list must hold real geometry and text; the limits are loose, to catch an empty or
        // mostly missing gallery and not a changed design.
        Assert.True(list.TriangleCount > 100);
        Assert.True(list.Glyphs.Length > 100);
    }

    [Fact]
    public void Gallery_has_a_row_per_script_each_in_a_box_that_fits_its_shaped_text()
    {
        using var host = LoadGallery();
        var canvas = host.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == UiGalleryScene.CanvasName);
        var scripts = canvas.FindChild(UiGalleryScene.ScriptsName)!;
        // Fixes both the set of languages and their order.
        Assert.Equal(["En", "Ru", "Zh", "Ja", "Ko", "Bn", "Ur"], UiGalleryScene.ScriptSamples.Select(s => s.Language));
        foreach (var (language, sentence) in UiGalleryScene.ScriptSamples)
        {
            var row = scripts.FindChild(language)!;
            var text = row.FindChild("Text")!.GetComponent<UiText>()!;
            Assert.Equal(sentence, text.Text);
            // The box follows the shaped text: its width plus 16, compared to one decimal place. A
            // text of 200 gives a row of 216.
            Assert.Equal(text.PreferredWidth + 16, row.AsUiRect()!.Width, 1);
            Assert.Single(text.Layout.Lines);
            // Glyph index 0 is a font's missing-glyph box, and a question mark would mean that a
            // character was replaced on the way.
            Assert.All(text.Layout.Glyphs, g => Assert.True(g.GlyphIndex != 0 && g.CodePoint != '?', $"{language}: a box or question mark for U+{g.CodePoint:X4}"));
            Assert.True(row.AsUiRect()!.GetScreenBounds().Right <= scripts.AsUiRect()!.GetScreenBounds().Right, $"{language} runs out of its panel");
        }
        // Conjuncts take fewer glyphs than code points; Urdu starts at the right.
        var bengali = scripts.FindChild("Bn")!.FindChild("Text")!.GetComponent<UiText>()!;
        Assert.True(bengali.Layout.Glyphs.Count < bengali.Text.Count(c => c != ' ' && c != ','));
        var urdu = scripts.FindChild("Ur")!.FindChild("Text")!.GetComponent<UiText>()!.Layout;
        Assert.True(urdu.Lines[0].RightToLeft);
        // Glyphs stand in visual order from left to right, so in a right-to-left line the last
        // glyph is the one that comes from the start of the text, cluster 0.
        Assert.Equal(0, urdu.Glyphs[^1].Cluster);

        // Nothing in the whole gallery shows a missing glyph.
        var list = new UiRenderList();
        UiSystem.Get(host.Runtime).BuildRenderList(list);
        Assert.DoesNotContain(list.Glyphs.ToArray(), g => g.GlyphIndex == 0);
    }

    /// <summary>
    /// Names a sprite's place in the atlas by texture and corner. Two sprites with equal cells show
    /// the same drawing, whatever their names.
    /// </summary>
    private static (Texture, float, float) Cell(Sprite s) => (s.Texture, s.X, s.Y);

    /// <summary>Every element lies on the screen, but for what scrolls inside a mask.</summary>
    private static void AssertOnScreen(SceneObject canvas, float width, float height)
    {
        // The search for a mask starts at the parent, so a mask's own rectangle is still checked
        // and only what lies inside it is let off. Inactive elements are skipped.
        foreach (var r in canvas.GetComponentsInChildren<UiRect>().Where(r => r.Object.ActiveInHierarchy && r.Object.Parent?.GetComponentInParent<UiMask>() is null))
        {
            var b = r.GetScreenBounds();
            // Half a pixel of slack on each side allows for rounding after scaling.
            Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.Right <= width + 0.5f && b.Bottom <= height + 0.5f, $"{r.Object.Name} at {b} on {width}x{height}");
        }
    }

    /// <summary>
    /// Each row gives the size at loading, the size reported afterwards and the scale expected
    /// then. The scale is the smaller of width / 1280 and height / 720: 1600x900 gives 1.25 both
    /// ways, while 1280x1024 gives 1 and 1.42, so 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 1.5f)]
    [InlineData(1280, 720, 1600, 900, 1.25f)]  // the window resized while the gallery is up
    [InlineData(1280, 720, 1280, 1024, 1f)]    // squarer than the phone it was laid out for: the width decides
    public void Gallery_is_scaled_to_fit_the_screen_and_refits_when_it_changes(int width, int height, int toWidth, int toHeight, float scale)
    {
        using var host = LoadGallery(width, height);
        // In the first row the size does not change, so that case checks the scale chosen at
        // loading.
        host.Runtime.Display.ReportSize(toWidth, toHeight);
        host.Step();
        var canvas = host.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == UiGalleryScene.CanvasName);
        Assert.Equal(scale, canvas.GetComponent<UiCanvas>()!.ScaleFactor, 3);
        AssertOnScreen(canvas, toWidth, toHeight);

        // The pointer finds what it sees: a click in the middle of the scaled button presses it.
        var play = canvas.GetComponentsInChildren<UiButton>().Single(b => b.Object.Name == "Play");
        // Screen bounds are in pixels and the rectangle's width in canvas units, so they differ by
        // exactly the scale.
        Assert.Equal(scale * play.Rect.Width, play.Rect.GetScreenBounds().Width, 2);
        var at = play.Rect.GetScreenBounds().Center;
        host.Runtime.Input.SetPointer(new PointerSample(0, at, true));
        host.Step();
        host.Runtime.Input.SetPointer(new PointerSample(0, at, false));
        host.Step();
        Assert.Equal("Play clicked", canvas.FindChild(UiGalleryScene.StatusName)!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Fonts_cover_the_scripts_of_every_language()
    {
        using var host = new HeadlessHost();
        UiContent.Register(host.Runtime);
        var assets = host.Runtime.Assets;
        // Short samples with the letters that set each language apart, such as the Turkish dotless
        // i. Each char is looked up as one code point, so a sample must not hold characters that
        // need a surrogate pair.
        var samples = new Dictionary<string, string>
        {
            ["En"] = "Play", ["Ru"] = "Играть", ["De"] = "Spielen ß", ["Tr"] = "Oyna ğış", ["Fr"] = "Jouer é", ["Es"] = "Jugar ñ",
            ["Pt"] = "Jogar ã", ["It"] = "Gioca", ["Nl"] = "Spelen", ["Zh"] = "漢語开始", ["Ja"] = "日本語あア", ["Ko"] = "우리말",
            ["Bn"] = "বাংলা", ["Ur"] = "اردو ے", ["Ms"] = "بهاس ملايو",
        };
        foreach (var (language, text) in samples)
        {
            // The font for a language may pass a character on to a fallback, so the glyph is asked
            // of the face that ForCodePoint picks.
            var font = UiFonts.ForLanguage(assets, language);
            foreach (var ch in text.Where(c => c != ' '))
                Assert.True(font.ForCodePoint(ch).Face.HasGlyph(ch), $"{language}: no glyph for '{ch}' in {font.Name}");
        }
        // The default font reaches every script through its fallbacks.
        var regular = assets.Get<UiFont>(UiFonts.Regular);
        Assert.Same(regular, UiSystem.Get(host.Runtime).DefaultFont);
        Assert.All(samples.Values.SelectMany(t => t).Where(c => c != ' '), c => Assert.True(regular.ForCodePoint(c).Face.HasGlyph(c), $"'{c}'"));
    }

    [Fact]
    public void Atlas_has_every_sprite_by_name_drawn_inside_its_cell()
    {
        var (texture, sprites) = UiAtlas.Build();
        // Compared in order, so the names and the sprites must be listed in the same sequence.
        Assert.Equal(UiAtlas.Names, sprites.Select(s => s.Name));
        // No shape is drawn twice: each cell looks different.
        var looks = sprites.Take(UiAtlas.ShapeNames.Count).Select(s => string.Concat(
            Enumerable.Range(0, (int)(s.Width * s.Height)).Select(i => texture.Pixels![((int)s.Y + i / (int)s.Width) * texture.Width + (int)s.X + i % (int)s.Width].A.ToString("0.00"))));
        // A look is the cell's alpha values, row by row, to two decimals. Colour is left out, so
        // two shapes that differ only in colour would count as one.
        Assert.Equal(UiAtlas.ShapeNames.Count, looks.Distinct().Count());
        foreach (var s in sprites)
        {
            // Sums the alpha over the cell and keeps the strongest alpha on its outermost pixels.
            float covered = 0, edge = 0;
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++)
                {
                    // Pixels lie row by row: for a sprite at (10, 20), its pixel (3, 2) is at 22 *
                    // texture width + 13.
                    float a = texture.Pixels![((int)s.Y + y) * texture.Width + (int)s.X + x].A;
                    covered += a;
                    // The white sprite counts as 0 here, as it may fill its cell right up to the
                    // edge.
                    if (x == 0 || y == 0 || x == s.Width - 1 || y == s.Height - 1) edge = MathF.Max(edge, s.Name == UiAtlas.WhiteName ? 0 : a);
                }
            Assert.True(covered > 40, $"{s.Name} is nearly empty");
            // Faint smoothing at the edge is allowed, up to 0.6. Sprites with a border are let
            // off, because sliced shapes may reach their cell's edge.
            Assert.True(edge < 0.6f || s.Border != Vector4.Zero, $"{s.Name} touches its cell's border");
            if (s.Name == UiAtlas.WhiteName) continue;
            // A clear gutter all round, so filtering and mipmaps never blend a neighbour into the sprite's edge.
            for (int y = -UiAtlas.Gutter; y < s.Height + UiAtlas.Gutter; y++)
                for (int x = -UiAtlas.Gutter; x < s.Width + UiAtlas.Gutter; x++)
                {
                    // Leaves out the sprite's own pixels, so only the ring around it is tested.
                    // The ring has to lie inside the texture, so sprites at the atlas's rim need
                    // their gutter too.
                    if (x >= 0 && y >= 0 && x < s.Width && y < s.Height) continue;
                    Assert.Equal(0f, texture.Pixels![((int)s.Y + y) * texture.Width + (int)s.X + x].A);
                }
        }
    }

    /// <summary>A record's icon is drawn as a shape a player knows it by: several names share one shape's cell.</summary>
    [Theory]
    [InlineData(IconNames.Money, "icon/coin")]
    [InlineData(IconNames.Gems, "icon/gem")]
    [InlineData(IconNames.SmallMedkit, "icon/medkit")]
    [InlineData(IconNames.Armor, "icon/shield")]
    [InlineData(IconNames.StatHealth, "icon/heart")]
    [InlineData(IconNames.WeaponPistol, "icon/gun")]
    [InlineData(IconNames.WeaponRifle, "icon/rifle")]
    [InlineData(IconNames.WeaponBlade, "icon/knife")]
    [InlineData(IconNames.Ammo9mm, "icon/bullet")]
    [InlineData(IconNames.ClothesHat, "icon/hat")]
    [InlineData(IconNames.ClothesTShirt, "icon/shirt")]
    [InlineData(IconNames.StatCar, "icon/car")]
    public void A_data_icon_is_the_sprite_of_its_shape_under_the_data_name(string icon, string shape)
    {
        using var host = new HeadlessHost();
        UiContent.Register(host.Runtime);
        var assets = host.Runtime.Assets;

        // The data name and the shape name are both registered as assets. The sprites differ in
        // name, but must cut the same rectangle out of the same texture.
        var sprite = assets.Get<Sprite>(icon);
        var drawn = assets.Get<Sprite>(shape);
        Assert.Equal(icon, sprite.Name);
        Assert.Equal((drawn.Texture, drawn.X, drawn.Y, drawn.Width, drawn.Height), (sprite.Texture, sprite.X, sprite.Y, sprite.Width, sprite.Height));
    }
}
