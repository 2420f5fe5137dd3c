using Engine.UI;

namespace Engine.Tests.UI;

public class ShowcasePreviewTests
{
    /// <summary>Renders the test canvas in software; the PNG lands in the test output folder for a look.</summary>
    [Fact]
    public void Showcase_renders_every_language_without_missing_glyphs()
    {
        using var rig = new UITestRig();
        var parts = UIShowcase.Build(rig.World);
        rig.Host.Step();
        using var dl = new SkiaDrawList(1080, 1920);
        dl.Clear(Color.Black);
        rig.World.Overlays.PaintAll(dl);
        var path = Path.Combine(AppContext.BaseDirectory, "canvas-showcase.png");
        dl.SavePng(path);
        Assert.True(new FileInfo(path).Length > 10_000);

        Assert.Equal(31, parts.Labels.Count);
        foreach (var label in parts.Labels)
        {
            var block = label.Block;
            Assert.NotNull(block);
            foreach (var run in block!.Lines.SelectMany(l => l.Runs))
                Assert.DoesNotContain((ushort)0, run.Glyphs); // glyph 0 is the missing-glyph box
        }
    }

    /// <summary>
    /// Large right-to-left and mixed samples (the PNG is kept for a close look): they keep their
    /// full size, have every glyph, read in the right order, and Arabic letters join.
    /// </summary>
    [Fact]
    public void Right_to_left_samples_render_large()
    {
        using var rig = new UITestRig(1080, 640);
        string[] samples = ["المستوى 12", "שלב 12", "Level المستوى 3", "ระดับ 関卡 Ünï"];
        string[] langs = ["ar", "he", "en", "th"];
        var texts = new List<Text>();
        for (int i = 0; i < samples.Length; i++)
        {
            var t = Text.Create(rig.Root, "S" + i, samples[i], 110, new System.Numerics.Vector2(1040, 150),
                new System.Numerics.Vector2(0, 240 - i * 160), Color.Black);
            t.Language = langs[i];
            t.Wrap = false;
            texts.Add(t);
        }
        // The same Arabic letters standing apart: only their isolated forms.
        var apart = Text.Create(rig.Root, "Apart", "ا ل م س ت و ى", 110, new System.Numerics.Vector2(1040, 150), new System.Numerics.Vector2(0, -2000), Color.Black);
        apart.Language = "ar";
        apart.Wrap = false;
        using var dl = new SkiaDrawList(1080, 640);
        dl.Clear(Color.White);
        rig.World.Overlays.PaintAll(dl);
        dl.SavePng(Path.Combine(AppContext.BaseDirectory, "text-rtl.png"));

        foreach (var t in texts)
        {
            Assert.Equal(110f, t.RenderedFontSize); // large: nothing was shrunk to fit
            var line = Assert.Single(t.Block!.Lines);
            Assert.All(line.Runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));
        }
        // Arabic and Hebrew paragraphs read right to left: the number (a left-to-right run) stands
        // at the left, after the word in reading order.
        foreach (var t in texts.Take(2))
        {
            var line = t.Block!.Lines[0];
            Assert.True(line.RightToLeft, t.Name);
            Assert.False(line.Runs[0].RightToLeft, $"{t.Name}: the number is not leftmost");
            Assert.True(line.Runs[^1].RightToLeft, $"{t.Name}: the word is not rightmost");
        }
        // The mixed line reads left to right with the Arabic word as a right-to-left run inside it.
        var mixed = texts[2].Block!.Lines[0];
        Assert.False(mixed.RightToLeft);
        Assert.False(mixed.Runs[0].RightToLeft);
        Assert.Contains(mixed.Runs, r => r.RightToLeft);
        // Joined, the word uses initial, medial and final forms the isolated letters never show.
        var joined = texts[0].Block!.Lines[0].Runs.Where(r => r.RightToLeft).SelectMany(r => r.Glyphs).ToHashSet();
        var isolated = apart.Block!.Lines[0].Runs.SelectMany(r => r.Glyphs).ToHashSet();
        Assert.True(joined.Except(isolated).Count() >= 3, "the Arabic letters are not joined");

        // Every sample left ink inside its own box on the picture.
        var shot = dl.Snapshot();
        for (int i = 0; i < samples.Length; i++)
        {
            var box = texts[i].RectTransform.ScreenRect;
            int dark = 0;
            for (int y = (int)Math.Max(0, box.Y); y < (int)Math.Min(shot.Height, box.Y + box.Height); y++)
                for (int x = (int)Math.Max(0, box.X); x < (int)Math.Min(shot.Width, box.X + box.Width); x++)
                    if (shot.Pixels[(y * shot.Width + x) * 4] < 100) dark++;
            Assert.True(dark > 1500, $"sample {i} ('{samples[i]}') drew only {dark} dark pixels in {box}");
        }
    }
}
