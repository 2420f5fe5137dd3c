/*
 * Checks how text becomes pictures for labels in the world, and when that work is done again.
 * Reading Label3D.Picture gets the picture from the text source set on the world's TextPictures,
 * and the tests swap that source to count or compare drawings. The first class covers the label
 * itself and the plain bitmap font; the second covers ShapedTextPictures, with pictures shared
 * between labels and texts composed from single characters. Pixels are read as four bytes each,
 * with alpha last.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class Label3DTests
{
    private sealed class CountingSource : ITextPictureSource
    {
        public int Calls;

        /// <summary>
        /// Ignores the picture offered for reuse and returns a new one each time, so a redraw shows
        /// both in Calls and as a different object.
        /// </summary>
        public Picture Render(ReadOnlySpan<char> text, in LabelLook look, Picture? into = null)
        {
            Calls++;
            return new Picture(text.Length * 10, look.PixelHeight);
        }

        public void Prepare(ReadOnlySpan<char> text, in LabelLook look) { }
    }

    [Fact]
    public void The_picture_is_made_again_only_when_the_text_or_the_source_changes()
    {
        var world = new World();
        var label = world.CreateObject("Lv").AddComponent<Label3D>();
        var source = new CountingSource();
        TextPictures.Of(world).Source = source;
        label.Text = "Lv7";
        var first = label.Picture;
        Assert.Same(first, label.Picture);
        Assert.Equal(1, source.Calls);
        label.Text = "Lv8";
        Assert.NotSame(first, label.Picture);
        Assert.Equal(2, source.Calls);
        // The text stays "Lv8"; the new source alone must cause a redraw.
        var other = new CountingSource();
        TextPictures.Of(world).Source = other;
        _ = label.Picture;
        Assert.Equal(1, other.Calls);
    }

    [Fact]
    public void Changed_text_of_the_same_length_is_drawn_into_the_same_picture_without_allocating()
    {
        var world = new World();
        var label = world.CreateObject("Distance").AddComponent<Label3D>();
        label.Text = "30M";
        var picture = label.Picture!;
        int version = picture.Version;
        Span<char> buffer = stackalloc char[8];
        // Warm up the formatting path once, then measure.
        label.SetText("30M");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int d = 60; d <= 120; d += 30)
        {
            // For 60 this writes two characters and sets n to 2; the 'M' then goes in at index 2,
            // giving "60M" with n = 3. No string is made on the way.
            d.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            buffer[n++] = 'M';
            label.SetText(buffer[..n]);
            _ = label.Picture;
            // Setting the same text a second time must not redraw, which is why the version below
            // rises by three and not by six.
            label.SetText(buffer[..n]);
            _ = label.Picture;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(picture, label.Picture);
        // 60M, 90M, then 120M, which gains a digit but still fits the picture.
        Assert.Equal(version + 3, picture.Version);
        Assert.Equal("120M", label.Text);
        var fresh = new BitmapFont().Render("120M", label.PixelHeight);
        // Equal arrays show that nothing of the earlier, different texts is left in the reused
        // picture, and that a new picture for "120M" would have the same size.
        Assert.Equal(fresh.Pixels, picture.Pixels);

        // Five characters no longer fit, so this time a new picture is due.
        label.Text = "1200M";
        Assert.NotSame(picture, label.Picture);
    }

    [Fact]
    public void Label_size_keeps_the_pictures_shape_and_the_world_height()
    {
        var world = new World();
        var label = world.CreateObject("Lv").AddComponent<Label3D>();
        label.Text = "30M";
        label.Height = 2f;
        label.Transform.LocalScale = new System.Numerics.Vector3(1, 1.5f, 1);
        var pic = label.Picture!;
        var size = label.WorldSize;
        // Height 2 times the vertical scale 1.5 gives 3. The width follows from the picture's
        // proportions at that height, not from the horizontal scale of 1.
        Assert.Equal(3f, size.Y, 3);
        Assert.Equal(3f * pic.Width / pic.Height, size.X, 3);
    }

    [Theory]
    [InlineData("Lv7")]
    [InlineData("30M")]
    [InlineData("x")]
    public void The_bitmap_font_draws_white_glyphs_on_clear(string text)
    {
        var pic = new BitmapFont().Render(text, 36);
        int lit = 0;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var c = pic.GetPixel(x, y);
                // The bitmap font has no soft edges: a pixel is either fully clear or pure white.
                Assert.True(c.A == 0 || c == Color.White);
                if (c.A > 0) lit++;
            }
        // A rough floor against blank or missing glyphs: "Lv7" must light more than 60 pixels.
        Assert.True(lit > text.Length * 20, $"only {lit} lit pixels");
        // The height is a whole multiple of 9 by integer division: 36 / 9 gives 4-pixel dots, and
        // 4 * 9 is 36 again.
        Assert.Equal(36 / 9 * 9, pic.Height);
        var longer = new BitmapFont().Render(text + "    " + text, 36);
        Assert.True(longer.Width > pic.Width);
    }

    [Fact]
    public void Empty_labels_draw_nothing_and_overrides_win()
    {
        var world = new World();
        var label = world.CreateObject("L").AddComponent<Label3D>();
        Assert.Null(label.Picture);
        var own = new Picture(4, 4);
        label.PictureOverride = own;
        Assert.Same(own, label.Picture);
    }

    /// <summary>Across one row of "I" (the top bar, 3 dots wide): (pixels left of the glyph's first pixel, alpha, dark).</summary>
    [Theory]
    [InlineData(0, 255, false)]   // the glyph itself stays white
    [InlineData(1, 255, true)]
    [InlineData(3, 255, true)]    // the ring is OutlineWidth (3) pixels wide
    [InlineData(4, 0, false)]     // and no wider
    public void An_outline_rings_the_glyphs_in_its_colour(int left, int alpha, bool dark)
    {
        var world = new World();
        var label = world.CreateObject("Lv").AddComponent<Label3D>();
        label.PixelHeight = 27; // 3-pixel dots
        label.OutlineColor = new Color(0.1f, 0.1f, 0.2f);
        label.OutlineWidth = 3;
        label.Text = "I";
        var p = label.Picture!;
        int y = 3 + 1; // inside the first glyph row (one clear dot row above it)
        // The first fully white pixel in the row is the left edge of the bar. The ring lies to its
        // left but is dark, so Plain passes over it.
        int first = Enumerable.Range(0, p.Width).First(x => Plain(x, y, p));
        // Steps left from that edge by the case's distance and turns the position into a byte
        // index, four bytes to a pixel.
        int i = (y * p.Width + first - left) * 4;
        Assert.Equal(alpha, p.Pixels[i + 3]);
        // The outline's red of 0.1 is about 26 of 255 and its blue of 0.2 is 51, both under these
        // bounds, while a white glyph pixel is over them.
        if (alpha > 0) Assert.Equal(dark, p.Pixels[i] < 64 && p.Pixels[i + 2] < 80);

        // With the outline off, every pixel must be clear or have full red, so no ring pixel may
        // remain.
        label.OutlineColor = null;
        label.Text = "II";
        Assert.All(Enumerable.Range(0, label.Picture!.Width * label.Picture.Height), k =>
            Assert.True(label.Picture.Pixels[k * 4 + 3] == 0 || label.Picture.Pixels[k * 4] == 255));

        static bool Plain(int x, int y, Picture p)
        {
            int k = (y * p.Width + x) * 4;
            return p.Pixels[k + 3] == 255 && p.Pixels[k] == 255;
        }
    }
}

/// <summary>
/// Uses real shaped text, so sizes and colours are checked within ranges instead of pixel by pixel.
/// Each test makes its own world and source, and the pictures kept in one test can't serve another.
/// </summary>
public class ShapedLabelTests
{
    private static readonly LabelLook Outlined = new(72, new Color(0.1f, 0.15f, 0.3f), 7);

    [Fact]
    public void Labels_showing_one_text_share_one_picture_and_a_prepared_text_costs_nothing_in_play()
    {
        var world = new World();
        var source = new Engine.UI.ShapedTextPictures(Engine.UI.TextEngine.Of(world));
        TextPictures.Of(world).Source = source;
        var a = world.CreateObject("A").AddComponent<Label3D>();
        var b = world.CreateObject("B").AddComponent<Label3D>();
        a.PixelHeight = b.PixelHeight = 72;
        a.Text = "Lv3";
        b.Text = "Lv3";
        Assert.Same(a.Picture, b.Picture);
        Assert.True(a.Picture!.Mipmaps);
        // Draws the text ahead of its use. The counter is read afterwards, so any later drawing
        // would show as a difference.
        source.Prepare("330M", a.Look);
        int drawn = source.Drawn;

        Span<char> text = stackalloc char[8];
        "330M".CopyTo(text);
        // One unmeasured round through both texts, so that first-use costs don't fall into the
        // measured round below.
        a.SetText(text[..4]);
        _ = a.Picture;
        a.SetText("Lv3");
        _ = a.Picture;
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.SetText(text[..4]);
        _ = a.Picture;
        a.SetText("Lv3");
        _ = a.Picture;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // "330M" was prepared and "Lv3" was drawn for the first assertions, so neither round may
        // draw anything.
        Assert.Equal(drawn, source.Drawn);
    }

    [Fact]
    public void The_text_is_white_in_a_dark_ring_and_fills_the_pictures_height()
    {
        var world = new World();
        var source = new Engine.UI.ShapedTextPictures(Engine.UI.TextEngine.Of(world));
        var p = source.Render("Lv12", Outlined);
        Assert.InRange(p.Height, 66, 78);
        Assert.True(p.Width > p.Height * 1.5f, $"{p.Width}x{p.Height}");
        int white = 0, dark = 0, rowsLit = 0;
        for (int y = 0; y < p.Height; y++)
        {
            bool any = false;
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.GetPixel(x, y);
                // Soft edge pixels mix the two colours and would blur the count, so only nearly
                // opaque ones are looked at.
                if (c.A < 0.9f) continue;
                any = true;
                if (c.R > 0.95f && c.G > 0.95f && c.B > 0.95f) white++;
                else if (c.R < 0.2f && c.B < 0.4f) dark++;
            }
            if (any) rowsLit++;
        }
        Assert.True(white > 300 && dark > 300, $"white {white}, dark {dark}");
        Assert.True(rowsLit > p.Height / 2, $"the text stands in {rowsLit} of {p.Height} rows");
        // Without an outline there is no dark ring.
        var plain = source.Render("Lv12", Outlined with { Outline = null });
        // The look counts as well as the text: the same words without an outline must not get the
        // outlined picture back.
        Assert.NotSame(p, plain);
        Assert.DoesNotContain(Enumerable.Range(0, plain.Width * plain.Height), k => plain.Pixels[k * 4 + 3] > 230 && plain.Pixels[k * 4] < 50);
    }

    [Theory]
    [InlineData("30M")]
    [InlineData("750M")]
    [InlineData("10980M")]
    public void A_text_composed_from_its_characters_pieces_looks_like_its_whole_picture(string text)
    {
        var world = new World();
        var source = new Engine.UI.ShapedTextPictures(Engine.UI.TextEngine.Of(world));
        var pieces = source.Pieces("0123456789M", Outlined);
        // Asking again with the same characters and look returns the same set, not a rebuilt one.
        Assert.Same(pieces, source.Pieces("0123456789M", Outlined));
        var whole = source.Render(text, Outlined);
        Assert.Equal(whole.Height, pieces.PixelHeight);
        Assert.InRange(pieces.PixelWidth(text), whole.Width - 1, whole.Width + 1);

        // Rings first, then fills, each at its pen place: what the scene draws, done on the CPU.
        var composed = new float[whole.Width * whole.Height * 4];
        // All rings go down before any fill. Taken character by character, the ring of one would
        // cover the edge of the fill before it.
        for (int layer = 0; layer < 2; layer++)
        {
            // Back to zero for each layer, so that a fill lands exactly on its own ring.
            float pen = 0;
            foreach (char c in text)
            {
                var piece = pieces.Of(c);
                var p = layer == 0 ? piece.Ring! : piece.Fill;
                // The pen itself keeps its fraction and only the place drawn at is rounded, so
                // rounding errors don't add up along a long text.
                int left = (int)MathF.Round(pen);
                for (int y = 0; y < p.Height; y++)
                    for (int x = 0; x < p.Width && left + x < whole.Width; x++)
                    {
                        var src = p.GetPixel(x, y);
                        int k = (y * whole.Width + left + x) * 4;
                        // Source over what is there, with colours stored multiplied by alpha. A
                        // white pixel of alpha 0.5 over an opaque 0.1 gives 0.5 + 0.1 * 0.5 =
                        // 0.55.
                        float a = src.A, keep = 1 - a;
                        composed[k] = src.R * a + composed[k] * keep;
                        composed[k + 1] = src.G * a + composed[k + 1] * keep;
                        composed[k + 2] = src.B * a + composed[k + 2] * keep;
                        composed[k + 3] = a + composed[k + 3] * keep;
                    }
                pen += piece.Advance;
            }
        }
        // Alike but for the glyphs' edges, which the whole picture places between pixels.
        int apart = 0, inked = 0;
        for (int i = 0; i < whole.Width * whole.Height; i++)
        {
            var w = whole.GetPixel(i % whole.Width, i / whole.Width);
            if (w.A > 0.5f) inked++;
            // The whole picture's colours are not multiplied by alpha, so w.A is applied here; the
            // composed ones already are.
            float luma = (w.R + w.G + w.B) * w.A / 3, mine = (composed[i * 4] + composed[i * 4 + 1] + composed[i * 4 + 2]) / 3;
            if (MathF.Abs(w.A - composed[i * 4 + 3]) > 0.5f || MathF.Abs(luma - mine) > 0.5f) apart++;
        }
        // Fewer than one pixel in twenty of the inked ones may differ: with 2000 inked, up to 99.
        Assert.True(apart < inked / 20, $"{apart} of {inked} inked pixels differ");
    }
}
