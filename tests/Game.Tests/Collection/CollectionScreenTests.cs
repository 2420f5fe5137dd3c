/*
 * Drives the collection screens through UIManager and simulated taps, and reads back their texts,
 * icons, sounds and ad calls. Showroom prepares the state both screens depend on: the saved car
 * level decides which cars already stand, and the run's two levels decide which ones are new. It
 * has to run before a screen is shown. Time moves only when a test advances the fixture, so each
 * wait for a drop or a tween is an explicit number of seconds.
 */
using System.Numerics;
using Engine;
using Game.Collection;
using Game.Tests.Core;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.Collection;

/// <summary>The two collection screens over a real showroom, with the run stand-in giving the run's car levels.</summary>
public sealed class CollectionScreenTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A showroom already holding the cars of levels 1 to <paramref name="standing"/>; the run reached up to <paramref name="reached"/>.</summary>
    private void Showroom(int standing, int reached)
    {
        var table = Path.Combine(TestWorld.ShippedResources(), "Data", "car_info.json");
        _ui.World.Text("Data/car_info", File.ReadAllText(table));
        // The paths lead to no file; the tests look at clip names in the fixture's list of sounds,
        // not at audio.
        foreach (var clip in new[] { "carStand", "ShowDiscoverCar", "ClickNextCar" })
            _ui.World.Resources.Register(new AudioClipAsset("Music/" + clip, "/nonexistent/" + clip + ".wav"));
        // Set before the showroom is built, so that the cars up to this level count as already
        // standing and not as new.
        _ui.Game.Prefs.MergeOutMaxCarLv = standing;
        ShowroomWorld.Build(_ui.World);
        _ui.Host.Step();
        (_ui.Run.PreMergedOutMaxCarLv, _ui.Run.MergedOutMaxCarLv) = (standing, reached);
        CarsStandSceneMgr.Instance!.AddCarInfo(ScreenLinks.NewCarLevels(_ui.Run)); // as the run's end does
    }

    /// <summary>
    /// Milestones are 5 plus multiples of 3: 5, 8, 11 and so on to 131. A count that has just
    /// reached one is given the next, so 5 gives 8, but at 131, the total, the target stays where
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(4, 5)]
    [InlineData(5, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 11)]
    [InlineData(127, 128)]
    [InlineData(128, 131)]
    [InlineData(130, 131)]
    [InlineData(131, 131)]
    public void Milestones_run_five_then_every_third_up_to_all_cars(int cars, int milestone) =>
        Assert.Equal(milestone, UICarCollection.GetCarTargetBase(cars, UICarCollection.TotalCarCount));

    /// <summary>
    /// With 4 cars standing and one new, the bar goes from 4/5 to 5/8: reaching the milestone moves
    /// the target, so the fill falls from 0.8 to 0.625 although the count rises. From 130 to 131 no
    /// further milestone exists and the bar ends full.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "4/5", 0.8f, "5/8", 0.625f)]
    [InlineData(130, 131, "130/131", 130f / 131, "131/131", 1f)]
    public void The_count_starts_at_the_cars_standing_and_rises_as_each_new_car_drops(int standing, int reached, string before, float fillBefore, string after, float fillAfter)
    {
        Showroom(standing, reached);
        UIManager.ShowUI(UITagType.UICarCollection);
        var screen = UIManager.Get<UICarCollection>(UITagType.UICarCollection)!;
        Assert.Equal(before, screen.ProgressText.Value);
        Assert.Equal(fillBefore, screen.ProgressImg.FillAmount, 3);
        Assert.Equal(standing.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.CarCount.Value);
        Assert.True(CarsStandSceneMgr.Instance!.CameraObj!.ActiveSelf);

        // Long enough for the one new car to drop; the count follows the drop, not the opening of
        // the screen.
        _ui.Seconds(1);
        Assert.Equal(after, screen.ProgressText.Value);
        Assert.Equal(fillAfter, screen.ProgressImg.FillAmount, 3);
        Assert.Equal(reached, CarsStandSceneMgr.Instance.CurrentLoadedCarCount());

        _ui.Tap(UITagType.UICarCollection, "ContinueBtn");
        Assert.False(CarsStandSceneMgr.Instance.CameraObj.ActiveSelf);
        Assert.Equal([UITagType.UIStart], UIManager.UIStack);
        Assert.Equal(["EnablePopAds", "ShowInterstitial"], _ui.Ads.Calls.TakeLast(2));
    }

    /// <summary>
    /// Levels 7, 8 and 9 are new, one icon each at a spacing of 366. Showing page n moves the strip
    /// to -(n - 1) * 366, so page 3 rests at -732 and page 2 at -366.
    /// </summary>
    [Fact]
    public void Three_new_cars_page_through_the_strip_with_the_buttons_hiding_at_the_ends()
    {
        Showroom(6, 9);
        UIManager.ShowUI(UITagType.UICarDiscovered);
        var s = UIManager.Get<UICarDiscovered>(UITagType.UICarDiscovered)!;
        Assert.Equal(("Car Lv 7", "1/3"), (s.CurCarLvText.Value, s.CarInfoText.Value));
        Assert.False(s.PreCarBtn.ActiveSelf);
        Assert.True(s.NextCarBtn.ActiveSelf);
        Assert.Equal([0f, 366f, 732f], s.CarIcons.Select(i => i.Transform.LocalPosition.X));
        Assert.All(s.CarIcons, i => Assert.NotNull(i.GetComponent<Engine.UI.Image>()!.Sprite));
        _ui.Seconds(0.4); // the pop-in

        _ui.Tap(UITagType.UICarDiscovered, "NextCarBtn");
        // The slide has to finish before the next tap and before the strip's position is read.
        _ui.Seconds(0.4);
        _ui.Tap(UITagType.UICarDiscovered, "NextCarBtn");
        _ui.Seconds(0.4);
        Assert.Equal(("Car Lv 9", "3/3"), (s.CurCarLvText.Value, s.CarInfoText.Value));
        Assert.False(s.NextCarBtn.ActiveSelf);
        Assert.True(s.PreCarBtn.ActiveSelf);
        Assert.Equal(-732f, s.IconsContent.Transform.LocalPosition.X, 2);

        _ui.Tap(UITagType.UICarDiscovered, "PreCarBtn");
        _ui.Seconds(0.4);
        Assert.Equal(("Car Lv 8", "2/3"), (s.CurCarLvText.Value, s.CarInfoText.Value));
        Assert.Equal(-366f, s.IconsContent.Transform.LocalPosition.X, 2);
        Assert.True(s.NextCarBtn.ActiveSelf && s.PreCarBtn.ActiveSelf);
        Assert.Equal(3, _ui.Sounds.Count(x => x == "ClickNextCar"));

        // The burst turns a degree every physics step while the panel shows.
        float z = s.RotateEffect.Transform.LocalEulerAngles.Z;
        _ui.Seconds(1);
        // At one degree per physics step, 50 degrees in a second means 50 steps a second; the
        // comparison rounds to whole degrees.
        Assert.Equal(50f, s.RotateEffect.Transform.LocalEulerAngles.Z - z, 0);
    }

    [Fact]
    public void One_new_car_shows_one_of_one_without_browsing_and_the_pool_is_reused()
    {
        Showroom(6, 9);
        UIManager.ShowUI(UITagType.UICarDiscovered);
        var s = UIManager.Get<UICarDiscovered>(UITagType.UICarDiscovered)!;
        UIManager.HideUI(UITagType.UICarDiscovered);

        (_ui.Run.PreMergedOutMaxCarLv, _ui.Run.MergedOutMaxCarLv) = (9, 10);
        UIManager.ShowUI(UITagType.UICarDiscovered);
        Assert.Equal(("Car Lv 10", "1/1"), (s.CurCarLvText.Value, s.CarInfoText.Value));
        Assert.False(s.PreCarBtn.ActiveSelf);
        Assert.False(s.NextCarBtn.ActiveSelf);
        Assert.Equal(3, s.CarIcons.Count);
        // The two spare icons are kept but switched off, which is why the count above is still 3.
        Assert.Equal([true, false, false], s.CarIcons.Select(i => i.ActiveSelf));
        Assert.Equal(Vector3.Zero, s.IconsContent.Transform.LocalPosition);
        Assert.Equal(2, _ui.Sounds.Count(x => x == "ShowDiscoverCar"));
    }
}
