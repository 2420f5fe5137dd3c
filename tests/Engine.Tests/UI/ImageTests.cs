/*
 * Checks what images draw. Most tests create an image on a rig's root, paint the canvas into a
 * recording draw list and compare the source, destination, colour or picture of the recorded
 * calls. The recording list keeps adding calls from one paint to the next, so a test that paints
 * again either clears it or holds on to what it took before. The remaining checks draw with the
 * software list and read back pixels, or send a picture through PNG encoding and decoding.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Filling all bytes with 255 gives opaque white, so a drawn colour is purely the tint. At the
    /// default size of 64, quarters fall on whole pixels.
    /// </summary>
    private static Sprite Square(int size = 64, int border = 0)
    {
        var pic = new Picture(size, size);
        for (int i = 0; i < pic.Pixels.Length; i++) pic.Pixels[i] = 255;
        return new Sprite(pic, border: SpriteBorder.All(border));
    }

    [Fact]
    public void Nine_slice_keeps_the_corners_and_stretches_edges_and_centre()
    {
        using var rig = new UITestRig();
        var img = Image.Create(rig.Root, "Panel", Color.White, new Vector2(300, 100), sprite: Square(64, 24));
        img.Type = ImageType.Sliced;
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        // The nine calls run row by row from the top left, so index 0 is the top left corner, 4
        // the centre and 8 the bottom right corner.
        Assert.Equal(9, dl.Calls.Count);
        var rect = img.RectTransform.ScreenRect;
        var topLeft = dl.Calls[0];
        Assert.Equal(new Rect(0, 0, 24, 24), topLeft.Source);
        Assert.Equal(new Rect(rect.X, rect.Y, 24, 24), topLeft.Dest);
        var centre = dl.Calls[4];
        // Two borders of 24 leave 64 - 48 = 16 source pixels for the centre, stretched over 300 -
        // 48 = 252 by 100 - 48 = 52.
        Assert.Equal(new Rect(24, 24, 16, 16), centre.Source);
        Assert.Equal(new Rect(rect.X + 24, rect.Y + 24, 252, 52), centre.Dest);
        var bottomRight = dl.Calls[8];
        Assert.Equal(new Rect(rect.XMax - 24, rect.YMax - 24, 24, 24), bottomRight.Dest);
    }

    [Fact]
    public void A_z_rotation_turns_a_simple_picture_about_its_centre_counter_clockwise_on_screen()
    {
        using var rig = new UITestRig();
        var img = Image.Create(rig.Root, "Burst", Color.White, new Vector2(200, 100), sprite: Square(64));
        img.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        var call = Assert.Single(dl.Calls);
        Assert.Equal("turned", call.Kind);
        // The sign flips between the two spaces: canvas Y grows up and screen Y down, so 30
        // degrees counter-clockwise reaches the draw list as -30.
        Assert.Equal(-30f, call.Degrees, 3);
        Assert.Equal(img.RectTransform.ScreenRect, call.Dest);

        // Drawn in software: a wide bar turned a quarter becomes a tall one.
        using var sw = new SkiaDrawList(100, 100);
        var bar = new Picture(80, 20);
        Array.Fill(bar.Pixels, (byte)255);
        // The bar is centred on (50, 50). Unturned it covers x 10..90 and y 40..60; turned by 90
        // degrees it covers x 40..60 and y 10..90. So (50, 15) is filled only by the turn, and
        // (15, 50) is empty only because of it.
        sw.DrawPictureTurned(bar, new Rect(0, 0, 80, 20), new Rect(10, 40, 80, 20), Color.White, 90);
        var shot = sw.Snapshot();
        Assert.Equal(255, shot.GetPixel(50, 15).ToBytes().A);
        Assert.Equal(0, shot.GetPixel(15, 50).ToBytes().A);
    }

    [Fact]
    public void Nine_slice_borders_shrink_to_fit_a_small_rectangle()
    {
        using var rig = new UITestRig();
        var img = Image.Create(rig.Root, "Tiny", Color.White, new Vector2(30, 30), sprite: Square(64, 24));
        img.Type = ImageType.Sliced;
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        // Two borders of 24 need 48 units but only 30 are there, so each gets 15 and nothing is
        // left for the centre. Unshrunk borders would give the centre a width of 30 - 48 = -18,
        // which the next check rules out.
        Assert.Equal(15f, dl.Calls[0].Dest.Width, 3);
        Assert.All(dl.Calls, c => Assert.True(c.Dest.Width >= 0 && c.Dest.Height >= 0));
    }

    /// <summary>
    /// The last four numbers are x, y, width and height as fractions of the rectangle, with y
    /// counted down from the top. A vertical fill of 0.25 from the bottom therefore starts at y
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, false, 0.25f, 0, 0.75f, 1, 0.25f)] // grows from the bottom
    [InlineData(FillMethod.Vertical, true, 0.5f, 0, 0, 1, 0.5f)]
    public void Linear_fills_show_a_part_of_the_sprite(FillMethod method, bool fromEnd, float amount, float x, float y, float w, float h)
    {
        using var rig = new UITestRig();
        var img = Image.Create(rig.Root, "Bar", Color.White, new Vector2(400, 200), sprite: Square(64));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillFromEnd = fromEnd;
        img.FillAmount = amount;
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        var r = img.RectTransform.ScreenRect;
        var call = dl.Calls.Single();
        // The same fractions cut both the destination and the source, so the sprite is cropped and
        // not squeezed: 0.25 of the width is 100 units on screen and 16 pixels of the sprite.
        LayoutTests.AssertRect(new Rect(r.X + x * 400, r.Y + y * 200, w * 400, h * 200), call.Dest);
        LayoutTests.AssertRect(new Rect(x * 64, y * 64, w * 64, h * 64), call.Source);
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_twelve_o_clock_and_is_remade_only_on_change()
    {
        using var rig = new UITestRig();
        var img = Image.Create(rig.Root, "Ring", Color.White, new Vector2(200, 200), sprite: Square(64));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial;
        img.FillAmount = 0.25f;
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        // This reference is kept for the whole test, so the later checks also require that the
        // image rewrites the same picture object when the amount changes.
        var pic = dl.Calls.Single().Picture!;
        Assert.Equal(1f, pic.GetPixel(48, 16).A);  // top right quarter
        Assert.Equal(0f, pic.GetPixel(16, 16).A);  // top left
        Assert.Equal(0f, pic.GetPixel(48, 48).A);  // bottom right
        int version = pic.Version;
        // Nothing changed since the last paint, so the version must stay as it was; a picture
        // rebuilt at each paint would fail here.
        rig.Canvas.Paint(dl);
        Assert.Equal(version, pic.Version);
        // Three quarters clockwise from the top cover top right, bottom right and bottom left,
        // which leaves only the top left empty.
        img.FillAmount = 0.75f;
        rig.Canvas.Paint(dl);
        Assert.True(pic.Version > version);
        Assert.Equal(1f, pic.GetPixel(16, 48).A);  // bottom left now in
        Assert.Equal(0f, pic.GetPixel(16, 16).A);  // top left still out
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree_and_tint_the_colour()
    {
        using var rig = new UITestRig();
        var outer = Image.Create(rig.Root, "Outer", Color.Red, new Vector2(400, 400));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Image.Create(outer.RectTransform, "Inner", new Color(0, 1, 0, 0.8f), new Vector2(100, 100));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        Assert.Equal(0.5f, dl.Calls[0].Color.A, 4);
        // The inner alpha is its own 0.8 times both groups: 0.8 * 0.5 * 0.5 = 0.2. The colour
        // channels are not scaled along with it, so green stays 1.
        Assert.Equal(0.2f, dl.Calls[1].Color.A, 4);
        Assert.Equal(1f, dl.Calls[1].Color.G);
        // A group at zero must stop its whole subtree from issuing calls, not merely draw it
        // transparent.
        outer.GetComponent<CanvasGroup>()!.Alpha = 0;
        dl.Calls.Clear();
        rig.Canvas.Paint(dl);
        Assert.Empty(dl.Calls);
    }

    [Fact]
    public void Decoded_png_round_trips_pixel_for_pixel()
    {
        var pic = new Picture(3, 2);
        byte[] data = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 255, 200, 100, 50, 255, 1, 2, 3, 255];
        data.CopyTo(pic.Pixels, 0);
        var back = PictureDecoder.Decode(PictureDecoder.EncodePng(pic), "test");
        Assert.Equal((3, 2), (back.Width, back.Height));
        // The third pixel, bytes 8 to 11, has zero alpha and is left out of the comparison, so
        // nothing is demanded of the colour of a fully transparent pixel.
        Assert.Equal(pic.Pixels[..8], back.Pixels[..8]);
        Assert.Equal(pic.Pixels[12..], back.Pixels[12..]);
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode([1, 2, 3, 4], "junk"));
    }

    [Fact]
    public void The_software_draw_list_tints_clips_and_reuploads_only_changed_pictures()
    {
        using var dl = new SkiaDrawList(100, 100);
        dl.Clear(Color.Black);
        var sprite = Square(8);
        dl.PushClip(new Rect(0, 0, 50, 100));
        // The destination covers the whole surface but the clip ends at x 50, so (25, 50) turns
        // red while (75, 50) keeps the cleared black.
        dl.DrawPicture(sprite.Picture, sprite.Source, new Rect(0, 0, 100, 100), new Color(1, 0, 0, 1));
        dl.PopClip();
        // This square lies outside the earlier clip and shows up only if PopClip has lifted it. It
        // is also the second draw of the same unchanged picture, for which the upload count must
        // stay at 1.
        dl.DrawPicture(sprite.Picture, sprite.Source, new Rect(80, 80, 10, 10), Color.White);
        var shot = dl.Snapshot();
        Assert.Equal(Color.Red, shot.GetPixel(25, 50));
        Assert.Equal(Color.Black, shot.GetPixel(75, 50));
        Assert.Equal(Color.White, shot.GetPixel(85, 85));
        Assert.Equal(1, dl.Uploads);
        // The pixels are the same as before; the mark alone has to cause the second upload.
        sprite.Picture.MarkChanged();
        dl.DrawPicture(sprite.Picture, sprite.Source, new Rect(0, 0, 1, 1), Color.White);
        Assert.Equal(2, dl.Uploads);
    }
}
