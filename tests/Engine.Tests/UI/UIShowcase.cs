/*
 * Builds one canvas that shows the UI widgets together, filled with text in many scripts. The
 * Levels table drives it: Build makes one grid cell for each entry and reuses the first entries
 * for the rows of the scroll list. Build only creates objects in the world it is given; the caller
 * steps or paints that world afterwards and reaches the interesting widgets through the returned
 * Parts. Positions are in canvas units with Y up, so offsets from a top anchor are negative.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A test canvas that exercises the UI: the word "Level" in 31 languages, a nine-slice
/// button, a radial fill, a scroll list and a text input. Used for previews and window screenshots.
/// </summary>
public static class UIShowcase
{
    /// <summary>(language tag, English name, the word "Level") for every interface language.</summary>
    public static readonly IReadOnlyList<(string Tag, string Name, string Level)> Levels =
    [
        ("en", "English", "Level"),
        ("ja", "Japanese", "レベル"),
        ("ko", "Korean", "레벨"),
        ("de", "German", "Stufe"),
        ("fr", "French", "Niveau"),
        ("es", "Spanish", "Nivel"),
        ("pt", "Portuguese", "Nível"),
        ("zh-CN", "Chinese (Simplified)", "关卡"),
        ("zh-TW", "Chinese (Traditional)", "關卡"),
        ("vi", "Vietnamese", "Cấp độ"),
        ("th", "Thai", "ระดับ"),
        ("tr", "Turkish", "Seviye"),
        ("ru", "Russian", "Уровень"),
        ("ar", "Arabic", "المستوى"),
        ("id", "Indonesian", "Tingkat"),
        ("it", "Italian", "Livello"),
        ("fi", "Finnish", "Taso"),
        ("el", "Greek", "Επίπεδο"),
        ("he", "Hebrew", "שלב"),
        ("hu", "Hungarian", "Szint"),
        ("nb", "Norwegian", "Nivå"),
        ("pl", "Polish", "Poziom"),
        ("ro", "Romanian", "Nivel"),
        ("sk", "Slovak", "Úroveň"),
        ("nl", "Dutch", "Niveau"),
        ("da", "Danish", "Niveau"),
        ("cs", "Czech", "Úroveň"),
        ("bg", "Bulgarian", "Ниво"),
        ("lv", "Latvian", "Līmenis"),
        ("lt", "Lithuanian", "Lygis"),
        ("be", "Belarusian", "Узровень"),
    ];

    /// <summary>The parts of a built showcase, for tests and tools.</summary>
    public sealed record Parts(Canvas Canvas, IReadOnlyList<Text> Labels, Button Button, Image RadialFill, ScrollView List, TextInput Input);

    /// <summary>
    /// The caller keeps ownership of the world. Labels in the result holds only the level words,
    /// one for each entry of Levels in the same order, without captions, title or list rows, and
    /// the preview test counts on exactly 31 of them.
    /// </summary>
    public static Parts Build(World world)
    {
        var canvas = Canvas.Create(world, "ShowcaseCanvas");
        var root = canvas.Rect;
        var bg = root.CreateChild("Background");
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = Color.FromHex("#F3F0E8");

        var title = Text.Create(root, "Title", "Canvas test", 64, new Vector2(1000, 90), color: Color.FromHex("#203040"));
        title.Bold = true;
        var titleRt = title.RectTransform;
        // Anchor and pivot both sit at the top middle, so the offset of -30 leaves a gap of 30
        // units above the title whatever its height.
        titleRt.AnchorMin = titleRt.AnchorMax = new Vector2(0.5f, 1);
        titleRt.Pivot = new Vector2(0.5f, 1);
        titleRt.AnchoredPosition = new Vector2(0, -30);

        // 31 labels: three columns under the title.
        var grid = root.CreateChild("Levels", anchorMin: new Vector2(0.5f, 1), anchorMax: new Vector2(0.5f, 1),
            pivot: new Vector2(0.5f, 1), sizeDelta: new Vector2(1040, 1000), position: new Vector2(0, -130));
        var labels = new List<Text>();
        // Three cells of 346 make 1038, which fits the grid's width of 1040, and 31 entries need
        // 11 rows of 90, or 990 of its 1000 height. A 34th language would start a twelfth row and
        // run out of the grid.
        var cell = new Vector2(346, 90);
        for (int i = 0; i < Levels.Count; i++)
        {
            var (tag, name, word) = Levels[i];
            // Fills row by row: entry 4 lands in column 1 of row 1, and the last entry, 30, stands
            // alone in column 0 of row 10.
            int col = i % 3, row = i / 3;
            // The cell is shrunk by 8 and moved in by 4, which leaves a gap of 8 between
            // neighbours. Entry 4 gets position (350, -94) and size 338 x 82.
            var cellRt = grid.CreateChild(name, anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 1),
                sizeDelta: cell - new Vector2(8, 8), position: new Vector2(col * cell.X + 4, -row * cell.Y - 4));
            var cellBg = cellRt.GameObject.AddComponent<Image>();
            cellBg.Color = row % 2 == 0 ? Color.FromHex("#FFFFFF") : Color.FromHex("#E6EEF5");
            // The word takes the upper 74 % of the cell and the caption below takes the rest, both
            // split at 0.26. The size delta of -12 leaves a margin of 6 on each side.
            var label = cellRt.CreateChild("Word", anchorMin: new Vector2(0, 0.26f), anchorMax: Vector2.One, sizeDelta: new Vector2(-12, 0));
            var t = label.GameObject.AddComponent<Text>();
            // The digits make the Arabic and Hebrew labels mix directions, since numbers run left
            // to right inside right-to-left text.
            t.Value = word + " 12";
            t.Language = tag;
            t.FontSize = 40;
            // With wrapping off, a word too wide for its cell shrinks from 40 down to 20 at the
            // least, so each label stays on one line.
            t.BestFit = true;
            t.MinFontSize = 20;
            t.Wrap = false;
            t.Color = Color.FromHex("#102030");
            labels.Add(t);
            var caption = cellRt.CreateChild("Name", anchorMin: Vector2.Zero, anchorMax: new Vector2(1, 0.26f), sizeDelta: new Vector2(-12, 0));
            var ct = caption.GameObject.AddComponent<Text>();
            ct.Value = $"{name} ({tag})";
            ct.FontSize = 18;
            ct.Color = Color.FromHex("#607080");
        }

        // Nine-slice button with an outlined label.
        var rounded = ProceduralSprites.RoundedRect(64, 24, Color.White, Color.FromHex("#1B5E20"), 4);
        var btnImg = Image.Create(root, "PlayButton", Color.FromHex("#4CAF50"), new Vector2(460, 140), new Vector2(-250, -260), rounded);
        // Slicing keeps the rounded corners in shape while the 64 unit sprite is stretched to 460
        // x 140. The sprite is filled with white so that the button and the list rows can share
        // it, each with its own Image colour.
        btnImg.Type = ImageType.Sliced;
        var button = btnImg.GameObject.AddComponent<Button>();
        var btnLabel = btnImg.RectTransform.CreateChild("Label");
        btnLabel.Stretch();
        var bl = btnLabel.GameObject.AddComponent<Text>();
        bl.Value = "PLAY";
        bl.FontSize = 64;
        bl.Bold = true;
        bl.Color = Color.White;
        bl.OutlineWidth = 3;
        bl.OutlineColor = Color.FromHex("#1B5E20");
        bl.ShadowOffset = new Vector2(3, -4);

        // Radial progress: a ring track and a 70 % sweep.
        var track = Image.Create(root, "RadialTrack", Color.FromHex("#C8D0D8"), new Vector2(200, 200), new Vector2(280, -260),
            ProceduralSprites.Disc(160, 24));
        // A child of the track with the same size and no offset, so the coloured sweep lies
        // exactly over the grey ring.
        var fill = Image.Create(track.RectTransform, "RadialFill", Color.FromHex("#FF7043"), new Vector2(200, 200), null,
            ProceduralSprites.Disc(160, 24));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial;
        // The percent text below is a fixed string and does not follow this value, so change the
        // two together.
        fill.FillAmount = 0.7f;
        var pct = Text.Create(track.RectTransform, "Percent", "70%", 44, new Vector2(180, 80), color: Color.FromHex("#203040"));
        pct.Bold = true;

        // Scroll list of 20 rows, scrolled part way.
        var list = ScrollView.Create(root, "List", new Vector2(900, 340), new Vector2(900, 20 * 90), new Vector2(0, -530));
        // ScrollView.Create has already put an Image on the list, so it is recoloured here and not
        // added.
        list.GameObject.GetComponent<Image>()!.Color = Color.FromHex("#DDE3E8");
        for (int i = 0; i < 20; i++)
        {
            // Rows are 80 high on a pitch of 90, which must match the content height of 20 * 90.
            // Row 1 starts at -95, and 10 units stay free between rows.
            var rowRt = list.Content!.CreateChild($"Row{i}", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1),
                pivot: new Vector2(0.5f, 1), sizeDelta: new Vector2(-20, 80), position: new Vector2(0, -i * 90 - 5));
            var ri = rowRt.GameObject.AddComponent<Image>();
            ri.Sprite = rounded;
            ri.Type = ImageType.Sliced;
            ri.BorderScale = 0.6f;
            ri.Color = i % 2 == 0 ? Color.FromHex("#FFFFFF") : Color.FromHex("#FFF3E0");
            var rl = rowRt.CreateChild("Label");
            rl.Stretch();
            var rt = rl.GameObject.AddComponent<Text>();
            // The remainder keeps the index valid if there are ever more rows than languages. With
            // 20 rows it has no effect, and the list runs from English to Hungarian.
            rt.Value = $"Row {i + 1}  ·  {Levels[i % Levels.Count].Level}";
            rt.Language = Levels[i % Levels.Count].Tag;
            rt.FontSize = 36;
            rt.Color = Color.FromHex("#303030");
        }
        // One whole row of 90 plus 40 more, so the view's edge cuts through the second row and
        // shows the clipping.
        list.ContentPosition = new Vector2(0, 130);

        // Text input with a typed value and its placeholder twin.
        var input = TextInput.Create(root, "Nickname", new Vector2(900, 100), 44, "Enter a nickname", new Vector2(0, -770),
            ProceduralSprites.RoundedRect(64, 20, Color.White, Color.FromHex("#90A4AE"), 3));
        // Set before the text, because assigning Text cuts it to the limit in force. The sample
        // has 12 characters and fits.
        input.CharacterLimit = 16;
        input.Text = "Zoë 名前 سيارة";
        // Left without text so that its placeholder stays visible beside the filled input. It
        // lives on under the canvas and is not part of the result.
        var empty = TextInput.Create(root, "Empty", new Vector2(900, 100), 44, "Enter a nickname", new Vector2(0, -885),
            ProceduralSprites.RoundedRect(64, 20, Color.White, Color.FromHex("#90A4AE"), 3));
        _ = empty;

        return new Parts(canvas, labels, button, fill, list, input);
    }
}
