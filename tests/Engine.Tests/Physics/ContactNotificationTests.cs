/*
 * Builds small scenes, steps them a fixed number of times and checks which collision and trigger
 * notifications reached the two sides of a pair. Recorders attached through PhysicsFixture write
 * callbacks as text lines into one shared log, in the order they arrive. The tests then compare a
 * receiver's compressed sequence of kinds, or search the log for a given step, layer or collider.
 * Recorders go on before the stepping starts, because a log read afterwards holds only what they
 * heard. The layer matrix test needs no log and judges by where the box ends up.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class ContactNotificationTests
{
    /// <summary>
    /// The log prints layers as numbers, so the literals further down such as "Mover/8" and
    /// "Zone/9" must change along with these values.
    /// </summary>
    private const int PlayerLayer = 8, WaitingLayer = 7, ZoneLayer = 9;

    /// <summary>
    /// The zone spans z 9 to 11 and the mover reaches 0.5 either side of its centre, so they
    /// overlap between z 8.5 and 11.5. Step 21 puts the centre at 8.4 and step 22 at 8.8, which
    /// enters; step 28 gives 11.2, still inside, and step 29 gives 11.6, which exits. That leaves
    /// six stays, steps 23 to 28.
    /// </summary>
    [Theory]
    // A box crossing a zone at 0.4 units per step overlaps it in steps 22 to 28.
    [InlineData(PlayerLayer, false, "enter,tstay*6,exit")]
    [InlineData(PlayerLayer, true, "enter,tstay*6,exit")]
    [InlineData(WaitingLayer, false, "")]
    [InlineData(WaitingLayer, true, "")]
    public void Trigger_crossed_by_a_box_enters_stays_and_exits_unless_its_layer_is_ignored(int layer, bool byVelocity, string expected)
    {
        using var f = new PhysicsFixture();
        f.Physics.IgnoreLayerCollision(ZoneLayer, WaitingLayer);
        var zone = f.Box("Zone", new Vector3(0, 0.5f, 10), new Vector3(4, 2, 2), ZoneLayer, trigger: true);
        f.Record(zone);
        var mover = f.Box("Mover", new Vector3(0, 0.5f, 0), Vector3.One, layer);
        var rb = f.Body(mover, kinematic: true);
        f.Record(mover);
        // Both ways must give the same log: a velocity lets the physics step move the body, while
        // PathDriver writes the position itself. With a 0.02 step, 20 units a second is the same
        // 0.4 per step.
        if (byVelocity) rb.Velocity = new Vector3(0, 0, 20);
        else mover.AddComponent<PhysicsFixture.PathDriver>().PerStep = 0.4f;

        f.Steps(50);

        Assert.Equal(expected, f.Sequence("Zone"));
        Assert.Equal(expected, f.Sequence("Mover"));
        if (expected != "")
        {
            Assert.Contains(f.Log, l => l.StartsWith("22 Zone enter Mover/8", StringComparison.Ordinal));
            Assert.Contains(f.Log, l => l.StartsWith("29 Zone exit Mover/8", StringComparison.Ordinal));
            Assert.Contains(f.Log, l => l.StartsWith("22 Mover enter Zone/9", StringComparison.Ordinal));
        }
        // Fifty steps of 0.4 end at z = 20 in the ignored cases too, so an empty log there can't
        // come from a mover that never crossed the zone.
        Assert.InRange(mover.Transform.Position.Z, 19.99f, 20.01f);
    }

    public static TheoryData<string> CollisionCases => new() { "falls on road", "kinematic meets wall" };

    [Theory]
    [MemberData(nameof(CollisionCases))]
    public void Collision_pair_begins_continues_every_step_and_ends_once_with_its_contact_point(string scene)
    {
        using var f = new PhysicsFixture();
        GameObject mover;
        Vector3 expectedPoint, expectedNormal;
        if (scene == "falls on road")
        {
            f.Record(f.Road());
            mover = f.Box("Mover", new Vector3(0, 1.5f, 0), Vector3.One);
            f.Body(mover);
            expectedPoint = new Vector3(0, 0, 0);
            expectedNormal = Vector3.UnitY;
        }
        else
        {
            // The wall is named "Road" as well, so the log searches and the Find call below serve
            // both scenes.
            f.Record(f.Box("Road", new Vector3(0, 0.5f, 6), new Vector3(4, 1, 1)));
            mover = f.Box("Mover", new Vector3(0, 0.5f, 0), Vector3.One);
            // At 0.1 per step the front face, starting at z = 0.5, reaches the wall's near face at
            // 5.5 after about 50 steps, leaving some ten steps of contact before the lift.
            f.Body(mover, kinematic: true).Velocity = new Vector3(0, 0, 5);
            expectedPoint = new Vector3(0, 0.5f, 5.5f);
            expectedNormal = -Vector3.UnitZ;
        }
        var rec = f.Record(mover);

        f.Steps(60);
        // Lift the box clear; the next step ends the contact.
        var rb = mover.GetComponent<Rigidbody>()!;
        // A kinematic body is carried along by its velocity, so this is cleared before the body is
        // placed; being kinematic then keeps gravity from pulling it back down.
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
        mover.Transform.Position = new Vector3(0, 30, 0);
        f.Steps(5);

        var seq = f.Sequence("Mover");
        Assert.Matches(@"^begin,stay\*\d+,end$", seq);
        Assert.Equal(seq, f.Sequence("Road"));
        Assert.Contains(f.Log, l => l.Contains("Road begin Mover/0", StringComparison.Ordinal));
        // Stays come every step from the first touch until the lift.
        int begin = int.Parse(f.Log.First(l => l.Contains("Mover begin", StringComparison.Ordinal)).Split(' ')[0]);
        int stays = f.Log.Count(l => l.Contains("Mover stay", StringComparison.Ordinal));
        // The begin takes the place of a stay in its own step, and step 61 already ends the pair.
        // A begin in step 50 therefore leaves stays in steps 51 to 60, which is 60 - 50 = 10.
        Assert.Equal(60 - begin, stays);

        var p = rec.BeginPoints.Single();
        // The reported point may be any point of the touching face. A corner of a unit face lies
        // 0.707 from its centre, just within 0.75.
        Assert.InRange(Vector3.Distance(p, expectedPoint), 0, 0.75f);
        Assert.InRange(MathF.Abs(rec.StayPoints[^1].Y - expectedPoint.Y), 0, 0.1f);
        // Normals point from the other collider towards the receiver's; a resting box sinks in a little at most, a kinematic one goes where it is driven.
        Assert.All(rec.StayContacts, c => Assert.True(Vector3.Dot(c.Normal, expectedNormal) > 0.9f, $"normal {c.Normal}"));
        // By step 60 the driven box has its front face at z = 6.5, a full unit past the wall's
        // near face, hence the limit of -1.1 in that scene.
        Assert.All(rec.StayContacts, c => Assert.InRange(c.Separation, scene == "falls on road" ? -0.1f : -1.1f, 0.01f));
        var roadRec = f.World.Find("Road")!.GetComponent<PhysicsFixture.Recorder>()!;
        // The same contacts seen from the other side must carry the opposite normal, so the dot
        // product changes sign.
        Assert.All(roadRec.StayContacts, c => Assert.True(Vector3.Dot(c.Normal, expectedNormal) < -0.9f, $"road sees normal {c.Normal}"));
    }

    public static TheoryData<bool, string> DetachCases => new()
    {
        { true, "disable collider" }, { true, "deactivate object" }, { true, "destroy object" }, { true, "disable other side" },
        { false, "disable collider" }, { false, "deactivate object" }, { false, "destroy object" }, { false, "disable other side" },
    };

    /// <summary>
    /// Runs each way of detaching against a trigger and a solid pair. In the trigger cases the
    /// mover is kinematic and hangs still inside the zone; in the others it is dynamic and rests on
    /// the road, its bottom starting at y = 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(DetachCases))]
    public void Detached_collider_stops_touching_without_end_or_exit_and_begins_afresh_when_back(bool trigger, string how)
    {
        using var f = new PhysicsFixture();
        var zone = trigger
            ? f.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4), ZoneLayer, trigger: true)
            : f.Road();
        f.Record(zone);
        var mover = f.Box("Mover", new Vector3(0, 0.5f, 0), Vector3.One, PlayerLayer);
        f.Body(mover, kinematic: trigger);
        f.Record(mover);
        f.Steps(10);
        string first = trigger ? "enter" : "begin", stay = trigger ? "tstay" : "stay";
        Assert.Matches($@"^{first},{stay}\*\d+$", f.Sequence("Mover"));

        var moverBox = mover.GetComponent<BoxCollider>()!;
        var zoneBox = zone.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case "disable collider": moverBox.Enabled = false; break;
            case "deactivate object": mover.SetActive(false); break;
            case "destroy object": f.World.Destroy(mover); break;
            case "disable other side": zoneBox.Enabled = false; break;
        }
        // Counted after the switch, so the comparison below covers what the ten steps add, on
        // either recorder.
        int before = f.Log.Count;
        f.Steps(10);
        Assert.Equal(before, f.Log.Count);
        Assert.Equal(0, f.Physics.TouchingPairCount);

        // A destroyed object has no way back, so that case ends here.
        if (how == "destroy object") return;
        switch (how)
        {
            case "disable collider": moverBox.Enabled = true; break;
            case "deactivate object": mover.SetActive(true); break;
            case "disable other side": zoneBox.Enabled = true; break;
        }
        f.Steps(3);
        // The spaces around Mover pick lines where it is the receiver; as the other side it is
        // written "Mover/8". The third field is the kind, and the first one after the return must
        // be an enter or begin, not a stay carried over from the old contact.
        var after = f.Log.Skip(before).Where(l => l.Contains(" Mover ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        Assert.Equal(first, after[0]);
    }

    [Fact]
    public void Handler_that_deactivates_its_object_on_begin_gets_no_end_and_the_other_side_none_either()
    {
        using var f = new PhysicsFixture();
        f.Record(f.Road());
        var car = f.Box("Car", new Vector3(0, 0.45f, 0), Vector3.One, WaitingLayer);
        f.Body(car);
        // Added before the recorder so that its handler is called first. The box starts 0.05 deep
        // in the road, so contact comes without a fall.
        car.AddComponent<DeactivateOnBegin>();
        f.Record(car);

        f.Steps(20);

        // Only the handler deactivates the car, so this also proves that a begin was delivered.
        Assert.False(car.ActiveSelf);
        // The deactivating handler ran first; neither side hears of the pair afterwards.
        Assert.Equal("", f.Sequence("Car", "end", "stay"));
        // Sequence is asked for just these kinds, so a begin on either side doesn't matter here.
        Assert.Equal("", f.Sequence("Road", "end", "stay"));
    }

    private sealed class DeactivateOnBegin : Component, ICollisionHandler
    {
        public void OnCollisionBegin(in Collision collision) => GameObject.SetActive(false);
    }

    /// <summary>
    /// Contacts are reported per collider pair, not per body: the boxes span x -2 to -1 and 1 to 2,
    /// both within the wall's -3 to 3. At 0.2 per step the car is at z = 16 after 80 steps, well
    /// clear of the wall, so both pairs have ended.
    /// </summary>
    [Fact]
    public void Two_boxes_of_one_body_touching_one_static_box_give_one_begin_and_one_end_each()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(0, 0.5f, 10), new Vector3(6, 1, 1));
        f.Record(wall);
        var car = f.World.CreateObject("Car");
        car.Layer = PlayerLayer;
        car.Transform.Position = new Vector3(0, 0.5f, 0);
        var left = f.AddBox(car, Vector3.One, center: new Vector3(-1.5f, 0, 0));
        var right = f.AddBox(car, Vector3.One, center: new Vector3(1.5f, 0, 0));
        f.Body(car, kinematic: true).Velocity = new Vector3(0, 0, 10);
        f.Record(car);

        f.Steps(80);

        // Both colliders carry the name Car, so only the component index tells them apart. This
        // must match the ending that the recorder writes.
        string Own(BoxCollider c) => $"own={c.Name}#{car.Components.ToList().IndexOf(c)}";
        foreach (var own in new[] { left, right })
        {
            Assert.Single(f.Log, l => l.Contains("Car begin Wall/0", StringComparison.Ordinal) && l.EndsWith(Own(own), StringComparison.Ordinal));
            Assert.Single(f.Log, l => l.Contains("Car end Wall/0", StringComparison.Ordinal) && l.EndsWith(Own(own), StringComparison.Ordinal));
        }
        Assert.Equal(2, f.Log.Count(l => l.Contains("Wall begin Car/8", StringComparison.Ordinal)));
        Assert.Equal(2, f.Log.Count(l => l.Contains("Wall end Car/8", StringComparison.Ordinal)));
    }

    /// <summary>
    /// PathDriver rewrites the position each step, height included, so the dynamic car can't sink
    /// or bounce. Contact must hold from step 1, giving one begin and 99 stays; any break would
    /// show as a second begin or an end.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_placed_by_game_code_every_step_keeps_one_continuous_contact_with_the_road(bool kinematic)
    {
        using var f = new PhysicsFixture();
        f.Record(f.Road());
        // Sunk a little into the road, as a body resting under gravity is.
        var car = f.Box("Car", new Vector3(0, 0.49f, 0), Vector3.One, PlayerLayer);
        f.Body(car, kinematic: kinematic);
        var driver = car.AddComponent<PhysicsFixture.PathDriver>();
        driver.PerStep = 0.4f;
        driver.SetVelocity = true;
        f.Record(car);

        f.Steps(100);

        Assert.Equal("begin,stay*99", f.Sequence("Car"));
        Assert.Equal("begin,stay*99", f.Sequence("Road"));
    }

    /// <summary>
    /// The car has a body but no collider of its own. Its recorder must hear the child's contacts,
    /// while the road sees the child, Part, as the other side.
    /// </summary>
    [Fact]
    public void Body_hears_about_the_colliders_on_its_child_objects()
    {
        using var f = new PhysicsFixture();
        f.Record(f.Road());
        var car = f.World.CreateObject("Car");
        car.Transform.Position = new Vector3(0, 1, 0);
        f.Body(car);
        f.Record(car);
        var part = f.World.CreateObject("Part", car.Transform);
        part.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        f.AddBox(part, Vector3.One);

        f.Steps(60);

        Assert.StartsWith("begin,stay*", f.Sequence("Car"));
        Assert.Contains(f.Log, l => l.Contains("Road begin Part/0", StringComparison.Ordinal));
        // The body rests on its child's box: the child's box bottom is on the road top.
        Assert.InRange(car.Transform.Position.Y, 0.95f, 1.05f);
    }

    /// <summary>
    /// The zone starts at x = 3 and the box's right face is at 0.35 * i + 0.5. That is 2.95 for i =
    /// 7 and 3.3 for i = 8, so the enter comes at 8 and the stays at 9 and 10. The object itself
    /// never moves.
    /// </summary>
    [Fact]
    public void Collider_centre_moved_every_frame_reaches_a_trigger_beside_it()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(3.5f, 0.5f, 0), new Vector3(1, 1, 1), ZoneLayer, trigger: true);
        f.Record(zone);
        var car = f.Box("Car", new Vector3(0, 0.5f, 0), Vector3.One, PlayerLayer);
        f.Body(car, kinematic: true);
        var side = car.GetComponent<BoxCollider>()!;

        f.Steps(5);
        Assert.Empty(f.Log);
        for (int i = 1; i <= 10; i++)
        {
            side.Center = new Vector3(0.35f * i, 0, 0);
            f.Steps(1);
        }
        Assert.Equal("enter,tstay*2", f.Sequence("Zone"));
    }

    /// <summary>
    /// A box that lands rests with its centre near y = 0.5, while an ignored one falls through and
    /// ends below 0. The layers are set as (3, 0) and read as (0, 3), so the matrix must be
    /// symmetric.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Layer_matrix_decides_whether_a_falling_box_lands(bool ignore, bool lands)
    {
        using var f = new PhysicsFixture();
        f.Road();
        var box = f.Box("Box", new Vector3(0, 1, 0), Vector3.One, layer: 3);
        f.Body(box);
        f.Physics.IgnoreLayerCollision(3, 0, ignore);

        f.Steps(100);

        Assert.Equal(!ignore, f.Physics.LayersCollide(0, 3));
        Assert.Equal(lands, box.Transform.Position.Y > 0);
    }
}
