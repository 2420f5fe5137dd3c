/*
 * Checks the built-in car and obstacle templates against values the game relies on: wheel names
 * and order, label text and colours, and collider edges across the lanes. Each test builds its own
 * RunWorld, takes cars from CarPrefabMgr or loads obstacle templates by folder, and inspects the
 * objects without driving a run. The car tests also read the captured log, so log lines are part
 * of the checked behaviour. The cases for 131 and 132 together fix the top of the model table at
 * 131.
 */
using System.Numerics;
using Engine;
using Game.Core.Cars;
using Game.Core.Content;

namespace Game.Tests.Run;

/// <summary>The procedural car and obstacle templates meet what the mechanics and the level check rely on.</summary>
public class RunContentTests
{
    [Fact]
    public void Every_car_level_has_a_model_with_four_wheels_and_a_level_label()
    {
        using var run = new RunWorld();
        var mgr = CarPrefabMgr.Instance!;
        Assert.True(mgr.MaxCarLv >= 131);
        var holder = run.World.CreateObject("Holder").Transform;
        // The set drops duplicates, so its final count equals the number of levels only if no two
        // levels share both style and body colour. Either one may repeat alone.
        var styles = new HashSet<(string, Color)>();
        for (int lv = 1; lv <= mgr.MaxCarLv; lv++)
        {
            var car = mgr.GetGameCarObj(lv, holder)!;
            var game = car.GetComponent<GameCar>()!;
            Assert.All(game.WheelsTrf, w => Assert.NotNull(w));
            // This compares sequences, so the right four wheels in another order fail too.
            Assert.Equal(["FLW", "FRW", "RLW", "RRW"], game.WheelsTrf.Select(w => w!.Name));
            Assert.Equal($"Lv{lv}", game.LvText!.Text);
            Assert.Equal(new Vector3(0, 2, -1), game.LvText.Transform.LocalPosition);
            // White dots with a dark ring: readable over every body colour, light blue and yellow included.
            Assert.Equal(Color.White, game.LvText.Color);
            // The pattern also fails on a null outline colour. Dark means the three channels sum
            // to less than 0.6, so 0.1 + 0.1 + 0.2 passes.
            Assert.True(game.LvText.OutlineColor is { } ring && ring.R + ring.G + ring.B < 0.6f && game.LvText.OutlineWidth > 0);
            styles.Add((CarModels.StyleOf(lv), CarModels.BodyColor(lv)));
            run.World.DestroyImmediate(car);
        }
        Assert.Equal(mgr.MaxCarLv, styles.Count);
        Assert.Empty(run.RunErrors);
    }

    /// <summary>Levels above the model table: (level asked, times asked, error lines expected).</summary>
    [Theory]
    [InlineData(131, 3, 0)]
    [InlineData(132, 1, 1)]
    [InlineData(140, 4, 1)]
    public void A_car_above_the_model_table_shows_the_top_model_and_is_logged_once_per_level(int lv, int times, int errors)
    {
        using var run = new RunWorld();
        var mgr = CarPrefabMgr.Instance!;
        var holder = run.World.CreateObject("Holder").Transform;
        for (int i = 0; i < times; i++)
        {
            // Alternating the two getters shows that they share the once-per-level log: level 140
            // asked four times goes game, waiting, game, waiting and still gives one line.
            var car = (i % 2 == 0 ? mgr.GetGameCarObj(lv, holder) : mgr.GetWaitingCarObj(lv, holder))!;
            Assert.Equal(mgr.GetCarName(mgr.MaxCarLv), car.Name.Replace("(Clone)", "", StringComparison.Ordinal));
            Assert.Equal($"Lv{lv}", car.GetComponentInChildren<Label3D>()!.Text);
        }
        var lines = run.RunErrors.Where(l => l.Contains("above the car model table", StringComparison.Ordinal)).ToList();
        Assert.Equal(errors, lines.Count);
        Assert.All(lines, l => Assert.StartsWith($"Car level {lv} is above", l, StringComparison.Ordinal));
    }

    [Fact]
    public void Showroom_models_read_lv_with_a_space_and_a_missing_level_gives_none()
    {
        using var run = new RunWorld();
        var holder = run.World.CreateObject("Holder").Transform;
        var car = CarPrefabMgr.Instance!.GetNormalCarObj(7, holder)!;
        Assert.Equal("Lv 7", car.GetComponentInChildren<Label3D>()!.Text);
        Assert.Null(car.GetComponent<GameCar>());
        // Unlike the game and waiting getters, this one does not fall back to the top model for a
        // level beyond the table.
        Assert.Null(CarPrefabMgr.Instance.GetNormalCarObj(9999, holder));
        Assert.Contains(run.Log.Lines, l => l.Contains("  9999", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ObstaclePrefabMgr.SingleDie, true)]
    [InlineData(ObstaclePrefabMgr.SingleDec, false)]
    [InlineData(ObstaclePrefabMgr.DoubleDie, true)]
    [InlineData(ObstaclePrefabMgr.DoubleDec, false)]
    public void Obstacles_block_the_lanes_the_level_check_expects(string folder, bool die)
    {
        using var run = new RunWorld();
        var templates = run.World.Resources.LoadAll<Template>(folder);
        // Without this, an empty folder would pass, because the loop below would check nothing.
        Assert.NotEmpty(templates);
        foreach (var t in templates)
        {
            var ob = t.Prototype;
            Assert.Equal(die, ob.GetComponent<ObstacleObject>()!.DestroyCar);
            var boxes = new List<BoxCollider>();
            ob.GetComponents(boxes);
            foreach (var b in boxes)
            {
                // The box's left and right edges in the obstacle's own X, from its centre and half
                // its width.
                float lo = b.Center.X - b.Size.X / 2, hi = b.Center.X + b.Size.X / 2;
                if (folder.Contains("Single", StringComparison.Ordinal))
                {
                    Assert.True(lo >= -2.2f && hi <= 2.2f, $"{t.Name}: {lo}..{hi}");
                    // A single obstacle must cover -0.9 to 0.9 and stay within -2.2 to 2.2. A box
                    // centred at 0 and 4 wide spans -2 to 2 and passes both.
                    Assert.True(lo <= -0.9f && hi >= 0.9f, $"{t.Name} leaves room in the centre lane");
                }
                else
                {
                    // Absolute values let one rule serve both sides: a box from 2.5 to 4.5 and its
                    // mirror from -4.5 to -2.5 both lie between 2.2 and 4.8. The 1e-4 absorbs
                    // float rounding in the computed edges.
                    Assert.True(MathF.Min(MathF.Abs(lo), MathF.Abs(hi)) >= 2.2f - 1e-4f, $"{t.Name}: {lo}..{hi}");
                    Assert.True(MathF.Max(MathF.Abs(lo), MathF.Abs(hi)) <= 4.8f + 1e-4f, $"{t.Name}: {lo}..{hi}");
                }
            }
            if (folder.Contains("Double", StringComparison.Ordinal)) Assert.Equal(2, boxes.Count);
        }
    }
}
