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

    /// <summary>Large right-to-left and mixed samples for a close look at joining and order.</summary>
    [Fact]
    public void Right_to_left_samples_render_large()
    {
        using var rig = new UITestRig(1080, 640);
        string[] samples = ["المستوى 12", "שלב 12", "Level المستوى 3", "ระดับ 関卡 Ünï"];
        string[] langs = ["ar", "he", "en", "th"];
        for (int i = 0; i < samples.Length; i++)
        {
            var t = Text.Create(rig.Root, "S" + i, samples[i], 110, new System.Numerics.Vector2(1040, 150),
                new System.Numerics.Vector2(0, 240 - i * 160), Color.Black);
            t.Language = langs[i];
            t.Wrap = false;
        }
        using var dl = new SkiaDrawList(1080, 640);
        dl.Clear(Color.White);
        rig.World.Overlays.PaintAll(dl);
        dl.SavePng(Path.Combine(AppContext.BaseDirectory, "text-rtl.png"));
    }
}
