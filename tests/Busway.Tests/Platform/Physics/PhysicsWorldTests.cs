/*
 * Runs small scenes of boxes and poles through the engine's physics and checks which contact
 * events are heard, where bodies end up and what a step allocates. Each test lays out its own
 * scene through PhysicsFixture, looks the objects up by name, and disposes the fixture at the end,
 * so no world is shared between tests. Dynamic bodies are driven by writing their velocity and
 * kinematic ones by writing their position; f.Frames then advances the clock, one physics step per
 * frame at normal time scale. ContactRecorder components collect the events as strings, which the
 * assertions compare in order. The allocation tests call the world's Step directly, so that the
 * rest of a frame stays out of the measurement.
 */
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.TestKit;

namespace Busway.Tests.Physics;

/// <summary>
/// Speeds turn into distances at 60 steps a second: 6 m/s is 0.1 m per frame, 3 m/s is 0.05 m.
/// Frame counts are chosen from that, so changing a speed, a size or a start position means working
/// out again whether the contact still falls inside the loop.
/// </summary>
public sealed class PhysicsWorldTests
{
    /// <summary>
    /// Half extents, so a cube of 1 m. The fixture's Body and Box lift the collider by its half
    /// height, which puts this one between y = 0 and y = 1 and leaves 0.5 m from its middle to each
    /// side.
    /// </summary>
    private static readonly Vector3 Cube = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Both ways of moving cover the same path, so the same events are expected. The car starts at
    /// x = -3 and ends at x = 3; its side meets the zone at x = -1 - 0.5 = -1.5 and leaves it at x
    /// = 1 + 0.5 = 1.5. Comparing whole lists also shows that the frames spent inside add no
    /// events.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_passing_a_trigger_gives_enter_and_exit_to_both_parties(bool kinematic)
    {
        using var f = new PhysicsFixture(s =>
        {
            var rb = PhysicsFixture.Body(s, "car", new Vector3(-3f, 0f, 0f), Cube, kinematic);
            rb.GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "zone", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: true).Add<ContactRecorder>();
        });
        var car = f.Obj("car");
        var body = car.Get<RigidBody>()!;
        // 6 m at 6 m/s: in at about 1.5 m, out at 4.5 m.
        for (var i = 0; i < 60; i++)
        {
            if (kinematic)
            {
                car.Transform.Position += new Vector3(0.1f, 0f, 0f);
            }
            else
            {
                body.Velocity = new Vector3(6f, 0f, 0f);
            }
            f.Frames(1);
        }
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, car.Get<ContactRecorder>()!.Events);
        Assert.Equal(new[] { "enter:car", "exit:car" }, f.Obj("zone").Get<ContactRecorder>()!.Events);
    }

    /// <summary>
    /// Counts events over one contact that is pushed, then rested on, then broken and made again.
    /// Both the moving body and the static wall are asked, since the wall hears the hit without
    /// having a body of its own.
    /// </summary>
    [Fact]
    public void A_long_contact_gives_one_collision_and_a_new_contact_after_separation_another()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "bus", Vector3.Zero, Cube).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "wall", new Vector3(2f, 0f, 0f), new Vector3(0.15f, 1f, 3f), tag: "parkingfail").Add<ContactRecorder>();
        });
        var bus = f.Obj("bus");
        var rb = bus.Get<RigidBody>()!;
        var rec = bus.Get<ContactRecorder>()!;
        // The velocity is written before every frame because a hit takes away the part going into
        // the wall; set once, it would not keep pushing.
        void Drive(float vx, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                rb.Velocity = new Vector3(vx, 0f, 0f);
                f.Frames(1);
            }
        }

        Drive(3f, 90); // reaches the wall after about 20 frames and keeps pushing
        Assert.Equal(new[] { "hit:wall" }, rec.Events);
        Assert.Equal(new[] { "hit:bus" }, f.Obj("wall").Get<ContactRecorder>()!.Events);
        Assert.InRange(bus.Transform.Position.X, 1.3f, 1.36f); // 2 - 0.15 - 0.5, not inside
        Drive(0f, 30); // resting against it is still the same contact
        Assert.Single(rec.Events);
        // Backs off 15 / 60 * 2 = 0.5 m, a real gap. The 3 m of travel that follows closes it
        // again after about 10 frames, which makes the second hit.
        Drive(-2f, 15);
        Drive(3f, 60);
        Assert.Equal(new[] { "hit:wall", "hit:wall" }, rec.Events);
    }

    /// <summary>
    /// Asks the world for the present contacts instead of listening to events. The bus stands
    /// inside the trigger zone for the whole test, so a count of 0 at the start and at the end
    /// shows that a trigger is left out.
    /// </summary>
    [Fact]
    public void A_bodys_solid_contacts_are_what_it_touches_now_and_never_a_trigger_or_a_wall_switched_off()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "bus", Vector3.Zero, Cube);
            PhysicsFixture.Box(s, "wall", new Vector3(2f, 0f, 0f), new Vector3(0.15f, 1f, 3f));
            // Spans z = -1.4 to -1.0, while the bus at z = 0 reaches only to z = -0.5, so the
            // first drive goes past the post to the wall.
            PhysicsFixture.Box(s, "post", new Vector3(1f, 0f, -1.2f), new Vector3(0.2f, 1f, 0.2f));
            PhysicsFixture.Box(s, "zone", Vector3.Zero, new Vector3(3f, 1f, 3f), trigger: true);
            PhysicsFixture.Box(s, "far", new Vector3(20f, 0f, 0f), Cube);
        });
        var rb = f.Obj("bus").Get<RigidBody>()!;
        var touching = new List<Collider>();
        // Reads the list as the last SolidContactsOf call left it; the names are sorted so that
        // the order in which the world reports contacts does not matter.
        string Names() => string.Join(",", touching.Select(c => c.GameObject.Name).Order());
        void Drive(float vx, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                rb.Velocity = new Vector3(vx, 0f, 0f);
                f.Frames(1);
            }
        }

        Assert.Equal(0, f.Engine.Physics.SolidContactsOf(rb, touching));
        Drive(3f, 60);
        Assert.Equal(1, f.Engine.Physics.SolidContactsOf(rb, touching));
        Assert.Equal("wall", Names());
        // Resting against it, still touching; slid along to the post as well, both.
        Drive(0f, 10);
        Assert.Equal("wall", Names());
        // Moves the bus's side from z = -0.5 to z = -1.0, level with the near side of the post. In
        // x the bus then covers about 0.85 to 1.85 and the post 0.8 to 1.2, so they meet side to
        // side while the front stays at the wall.
        f.Obj("bus").Transform.Position += new Vector3(0f, 0f, -0.5f);
        Drive(0.5f, 5);
        f.Engine.Physics.SolidContactsOf(rb, touching);
        Assert.Equal("post,wall", Names());
        f.Obj("wall").SetActive(false);
        // One step without movement is enough for the wall to drop out; the post, still touched,
        // stays.
        Drive(0f, 1);
        f.Engine.Physics.SolidContactsOf(rb, touching);
        Assert.Equal("post", Names());
        // Goes back 1.5 m to about x = -0.15, where the bus's front at 0.35 is clear of the post's
        // near side at 0.8.
        Drive(-3f, 30);
        Assert.Equal(0, f.Engine.Physics.SolidContactsOf(rb, touching));
    }

    /// <summary>
    /// The bus is 4 m long in z, so its flat side reaches both posts, at z = -1.5 and z = 1.5, at
    /// the same x. The gap is 0.8 - 0.5 = 0.3 m, closed after about 18 of the 40 frames at 1 m/s.
    /// </summary>
    [Fact]
    public void Two_obstacles_touched_in_the_same_step_give_two_collisions()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "bus", Vector3.Zero, new Vector3(0.5f, 0.5f, 2f)).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "postA", new Vector3(1f, 0f, -1.5f), new Vector3(0.2f, 1f, 0.2f));
            PhysicsFixture.Box(s, "postB", new Vector3(1f, 0f, 1.5f), new Vector3(0.2f, 1f, 0.2f));
        });
        var rb = f.Obj("bus").Get<RigidBody>()!;
        var rec = f.Obj("bus").Get<ContactRecorder>()!;
        var steps = new List<long>();
        // Notes the step number at the moment of each event. The event list alone could not tell
        // two hits in one step from hits in two successive steps.
        rec.React = _ => steps.Add(f.Engine.Physics.Steps);
        for (var i = 0; i < 40; i++)
        {
            rb.Velocity = new Vector3(1f, 0f, 0f);
            f.Frames(1);
        }
        Assert.Equal(2, rec.Events.Count);
        Assert.Contains("hit:postA", rec.Events);
        Assert.Contains("hit:postB", rec.Events);
        Assert.Equal(steps[0], steps[1]);
    }

    /// <summary>
    /// Switching off either party ends the overlap silently, and switching it on again counts as a
    /// new arrival though nothing has moved. The car is kinematic and stands in the middle of the
    /// zone, so the overlap exists from the first step.
    /// </summary>
    [Theory]
    [InlineData("zone", false)]
    [InlineData("car", false)]
    [InlineData("zone", true)]
    public void A_party_deactivated_while_overlapping_sends_no_exit_and_enters_again_on_reactivation(string which, bool destroyInstead)
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "car", Vector3.Zero, Cube, kinematic: true).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "zone", Vector3.Zero, new Vector3(2f, 1f, 2f), trigger: true);
        });
        var rec = f.Obj("car").Get<ContactRecorder>()!;
        f.Frames(2);
        Assert.Equal(new[] { "enter:zone" }, rec.Events);
        var target = f.Obj(which);
        // A destroyed object is not switched on again, so this case ends once the silence has been
        // checked.
        if (destroyInstead)
        {
            target.Destroy();
            f.Frames(5);
            Assert.Equal(new[] { "enter:zone" }, rec.Events);
            return;
        }
        target.SetActive(false);
        f.Frames(5);
        Assert.Equal(new[] { "enter:zone" }, rec.Events);
        target.SetActive(true);
        f.Frames(2);
        Assert.Equal(new[] { "enter:zone", "enter:zone" }, rec.Events);
    }

    /// <summary>
    /// No step runs between the two SetActive calls, so no step ever finds the zone inactive. The
    /// second enter therefore has to come from the switching itself, not from comparing the
    /// overlaps of one step with those of the next.
    /// </summary>
    [Fact]
    public void Deactivating_and_reactivating_between_two_steps_still_gives_a_new_enter()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "car", Vector3.Zero, Cube, kinematic: true).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "zone", Vector3.Zero, new Vector3(2f, 1f, 2f), trigger: true);
        });
        var rec = f.Obj("car").Get<ContactRecorder>()!;
        f.Frames(2);
        f.Obj("zone").SetActive(false);
        f.Obj("zone").SetActive(true);
        f.Frames(2);
        Assert.Equal(new[] { "enter:zone", "enter:zone" }, rec.Events);
    }

    /// <summary>
    /// The car overlaps both zones in the first step and switches itself off on the first event it
    /// hears. That must cut short the events still due in the same step, not only those of later
    /// steps.
    /// </summary>
    [Fact]
    public void An_object_deactivated_by_a_reaction_takes_no_further_part_in_that_step()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "car", Vector3.Zero, Cube, kinematic: true).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "zone1", Vector3.Zero, new Vector3(2f, 1f, 2f), trigger: true).Add<ContactRecorder>();
            PhysicsFixture.Box(s, "zone2", Vector3.Zero, new Vector3(2f, 1f, 2f), trigger: true).Add<ContactRecorder>();
        });
        var car = f.Obj("car");
        var rec = car.Get<ContactRecorder>()!;
        rec.React = _ => car.SetActive(false);
        f.Frames(3);
        Assert.Single(rec.Events);
        var zoneEvents = f.Obj("zone1").Get<ContactRecorder>()!.Events.Count + f.Obj("zone2").Get<ContactRecorder>()!.Events.Count;
        // One event is allowed because zone1 may hear of the car before the car's own reaction
        // runs, or not at all if the car is told first. zone2 comes after that, so it must hear
        // nothing.
        Assert.True(zoneEvents <= 1, $"the zones heard {zoneEvents} events; after the car went inactive none may follow");
        Assert.Empty(f.Obj("zone2").Get<ContactRecorder>()!.Events);
    }

    /// <summary>
    /// The car is put into the zone while time stands still. Frames go on running but the step
    /// count does not move, and the overlap is reported by the first step after the time scale
    /// returns to 1.
    /// </summary>
    [Fact]
    public void No_steps_and_no_events_while_the_time_scale_is_0()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "car", new Vector3(-5f, 0f, 0f), Cube, kinematic: true).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "zone", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: true);
        });
        f.Frames(1);
        f.Engine.Time.TimeScale = 0f;
        var steps = f.Engine.Physics.Steps;
        f.Obj("car").Transform.Position = Vector3.Zero;
        f.Frames(30);
        Assert.Equal(steps, f.Engine.Physics.Steps);
        Assert.Empty(f.Obj("car").Get<ContactRecorder>()!.Events);
        f.Engine.Time.TimeScale = 1f;
        f.Frames(1);
        Assert.Equal(new[] { "enter:zone" }, f.Obj("car").Get<ContactRecorder>()!.Events);
    }

    /// <summary>
    /// A body may cover more than the wall's thickness in one step: 40 m/s is 0.67 m per step
    /// against 0.3 m, so looking only at the end positions could miss the wall. The slowest case
    /// sets the frame count: 5 m/s needs about 115 frames for the 9.55 m to the wall, and 150 are
    /// run.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(22.3f, 0f)]   // 80 km/h: 0.37 m per step against a 0.3 m wall
    [InlineData(22.3f, 30f)]
    [InlineData(40f, 0f)]
    public void A_fast_body_never_passes_through_a_thin_wall(float speed, float wallYaw)
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "car", Vector3.Zero, new Vector3(0.3f, 0.5f, 0.3f)).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "wall", new Vector3(10f, 0f, 0f), new Vector3(0.15f, 1f, 4f), yaw: wallYaw);
        });
        var car = f.Obj("car");
        var rb = car.Get<RigidBody>()!;
        // Set only once, unlike in the tests that keep pushing, so that the velocity read at the
        // end is what the collision left.
        rb.Velocity = new Vector3(speed, 0f, 0f);
        f.Frames(150);
        var wall = f.Obj("wall").Get<Collider>()!.WorldBox;
        var p = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);
        // Measures from the wall's middle along its thickness axis, which also works for the
        // turned wall. The car starts on the negative side, so below -0.15 its middle is still in
        // front of the near face.
        Assert.True(Vector2.Dot(p - wall.Centre, wall.U) < -0.15f, $"the car went through the wall to {p}");
        Assert.Equal(new[] { "hit:wall" }, car.Get<ContactRecorder>()!.Events);
        // The band is wide enough for the full speed as well as for only the part going into the
        // wall; at 30 degrees that part is 22.3 * 0.87 = 19.3 m/s.
        Assert.InRange(car.Get<ContactRecorder>()!.Hits[0].Speed, speed * 0.4f, speed * 1.01f);
        // Against the turned wall the body can slide along it and keep some speed in x, so only
        // the straight wall is held to zero.
        if (wallYaw == 0f)
        {
            Assert.True(MathF.Abs(rb.Velocity.X) < 0.01f, "the velocity into the wall is removed, with no bounce back");
        }
    }

    /// <summary>
    /// Covers the pairs with at least one round shape. In 40 frames at 22.3 m/s a free body would
    /// go almost 15 m, well past the pole at 10 m.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Poles_stop_a_fast_body_and_a_body_slides_round_a_pole(bool bodyRound, bool poleRound)
    {
        using var f = new PhysicsFixture(s =>
        {
            var rb = PhysicsFixture.Body(s, "car", Vector3.Zero, new Vector3(0.4f, 0.5f, 0.4f));
            rb.GameObject.Get<Collider>()!.IsCircle = bodyRound;
            rb.GameObject.Add<ContactRecorder>();
            // Set 0.3 m to the side so that a round body meets it off-centre. With radii of 0.4
            // and 0.15 the centres are 0.55 m apart at contact, and the normal leans towards -Z,
            // away from the pole.
            var pole = PhysicsFixture.Box(s, "pole", new Vector3(10f, 0f, 0.3f), new Vector3(0.15f, 2f, 0.15f));
            pole.Get<Collider>()!.IsCircle = poleRound;
        });
        var car = f.Obj("car");
        var rb = car.Get<RigidBody>()!;
        rb.Velocity = new Vector3(22.3f, 0f, 0f);
        f.Frames(40);
        var p = car.Transform.Position;
        Assert.Equal(new[] { "hit:pole" }, car.Get<ContactRecorder>()!.Events);
        // The car may end short of the pole or beside it, but not past its middle with less
        // sideways room than the pole's half width plus the body's.
        Assert.True(p.X < 10f || MathF.Abs(p.Z - 0.3f) >= 0.15f + (bodyRound ? 0.4f : 0.3f), $"the car is inside the pole at {p}");
        if (poleRound && bodyRound)
        {
            // Hit off-centre, the contact normal turns it aside rather than stopping it dead.
            Assert.True(rb.Velocity.Z < -0.1f, $"velocity after the glancing hit {rb.Velocity}");
        }
    }

    /// <summary>
    /// The wall object itself is not switched off, only its parent, so the activity of the whole
    /// chain has to count. Free travel is 6 m, and a wall that took part would stop the car at
    /// about x = 2.35.
    /// </summary>
    [Fact]
    public void A_wall_under_an_inactive_parent_takes_no_part()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "car", Vector3.Zero, Cube).GameObject.Add<ContactRecorder>();
            var group = new GameObject(s, "level2", active: false);
            var inGroup = new GameObject(s, "wall2", group);
            inGroup.Transform.Position = new Vector3(3f, 0f, 0f);
            var c = inGroup.Add<Collider>();
            c.HalfSize = new Vector3(0.15f, 1f, 3f);
        });
        var rb = f.Obj("car").Get<RigidBody>()!;
        for (var i = 0; i < 60; i++)
        {
            rb.Velocity = new Vector3(6f, 0f, 0f);
            f.Frames(1);
        }
        Assert.True(f.Obj("car").Transform.Position.X > 5f);
        Assert.Empty(f.Obj("car").Get<ContactRecorder>()!.Events);
    }

    [Fact]
    public void Boxes_whose_height_bands_do_not_meet_pass_each_other()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "car", Vector3.Zero, Cube).GameObject.Add<ContactRecorder>();
            var sign = PhysicsFixture.Box(s, "sign", new Vector3(3f, 0f, 0f), new Vector3(0.5f, 0.5f, 2f));
            // Replaces the centre that Box set, lifting the sign to y = 4.5 to 5.5, while the car
            // reaches only from 0 to 1. On the ground plane their outlines do cross.
            sign.Get<Collider>()!.Centre = new Vector3(0f, 5f, 0f);
        });
        var rb = f.Obj("car").Get<RigidBody>()!;
        for (var i = 0; i < 60; i++)
        {
            rb.Velocity = new Vector3(6f, 0f, 0f);
            f.Frames(1);
        }
        Assert.True(f.Obj("car").Transform.Position.X > 5f);
        Assert.Empty(f.Obj("car").Get<ContactRecorder>()!.Events);
    }

    /// <summary>
    /// The train is carried right through the wall and ends at exactly 40 * 0.1 = 4 m, so the step
    /// neither moves it back nor reports a hit against a static box.
    /// </summary>
    [Fact]
    public void A_kinematic_body_gets_no_collision_response()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "train", Vector3.Zero, Cube, kinematic: true).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "wall", new Vector3(2f, 0f, 0f), new Vector3(0.15f, 1f, 3f));
        });
        var train = f.Obj("train");
        for (var i = 0; i < 40; i++)
        {
            train.Transform.Position += new Vector3(0.1f, 0f, 0f);
            f.Frames(1);
        }
        Assert.Equal(4f, train.Transform.Position.X, 3);
        Assert.Empty(train.Get<ContactRecorder>()!.Events);
    }

    /// <summary>
    /// A kinematic body does collide when the other party is a dynamic body, and only the dynamic
    /// one gives way. They touch when the car reaches x = 2; the last 10 frames push the bus, still
    /// as one contact with a single hit on each side.
    /// </summary>
    [Fact]
    public void A_kinematic_body_driving_into_a_standing_body_pushes_it_and_both_hear_the_collision()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "bus", new Vector3(3f, 0f, 0f), Cube).GameObject.Add<ContactRecorder>();
            PhysicsFixture.Body(s, "car", Vector3.Zero, Cube, kinematic: true).GameObject.Add<ContactRecorder>();
        });
        var car = f.Obj("car");
        for (var i = 0; i < 30; i++)
        {
            car.Transform.Position += new Vector3(0.1f, 0f, 0f);
            f.Frames(1);
        }
        // Two half widths of 0.5 m make 1 m between the middles, less 1 cm of tolerance.
        Assert.True(f.Obj("bus").Transform.Position.X >= car.Transform.Position.X + 1f - 0.01f, "the bus was pushed ahead of the car");
        Assert.Equal(new[] { "hit:car" }, f.Obj("bus").Get<ContactRecorder>()!.Events);
        Assert.Equal(new[] { "hit:bus" }, car.Get<ContactRecorder>()!.Events);
    }

    /// <summary>
    /// The collider sits on a child of the object that has the rigid body. The hit must reach the
    /// recorder on the parent and not the one on the hull, and the rock must be told "bus", the
    /// owner of the body.
    /// </summary>
    [Fact]
    public void A_collision_names_the_other_party_by_its_rigid_body_object_and_reaches_the_body_object()
    {
        using var f = new PhysicsFixture(s =>
        {
            var bus = new GameObject(s, "bus");
            bus.Add<RigidBody>();
            bus.Add<ContactRecorder>();
            var hull = new GameObject(s, "hull", bus);
            var c = hull.Add<Collider>();
            c.HalfSize = Cube;
            c.Centre = new Vector3(0f, 0.5f, 0f);
            hull.Add<ContactRecorder>();
            PhysicsFixture.Box(s, "rock", new Vector3(2f, 0f, 0f), Cube, tag: "rock").Add<ContactRecorder>();
        });
        var rb = f.Obj("bus").Get<RigidBody>()!;
        for (var i = 0; i < 40; i++)
        {
            rb.Velocity = new Vector3(3f, 0f, 0f);
            f.Frames(1);
        }
        var busHits = f.Obj("bus").Get<ContactRecorder>()!.Hits;
        Assert.Single(busHits);
        Assert.Equal("rock", busHits[0].GameObject.Tag);
        Assert.True(busHits[0].Normal.X < -0.9f, "the normal points from the rock towards the bus");
        Assert.Empty(f.Obj("bus/hull").Get<ContactRecorder>()!.Events);
        Assert.Equal(new[] { "hit:bus" }, f.Obj("rock").Get<ContactRecorder>()!.Events);
    }

    /// <summary>
    /// Rotation alone, with no travel, must also be resolved. The gap to the wall's face at x =
    /// 1.45 is 0.2 m, and with 6 m from middle to front a turn of only 2 degrees would bring a
    /// corner to about x = 1.46.
    /// </summary>
    [Fact]
    public void A_turning_body_is_pushed_out_of_a_wall_beside_it()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Body(s, "bus", Vector3.Zero, new Vector3(1.25f, 1.5f, 6f));
            PhysicsFixture.Box(s, "wall", new Vector3(1.6f, 0f, 0f), new Vector3(0.15f, 1f, 20f));
        });
        var bus = f.Obj("bus");
        var rb = bus.Get<RigidBody>()!;
        for (var i = 0; i < 60; i++)
        {
            rb.AngularVelocity = 30f; // swings the front into the wall on the right
            f.Frames(1);
        }
        var box = bus.Get<Collider>()!.WorldBox;
        Span<Vector2> corners = stackalloc Vector2[4];
        box.Corners(corners);
        foreach (var c in corners)
        {
            Assert.True(c.X <= 1.45f + 0.01f, $"a corner at x = {c.X} is inside the wall");
        }
    }

    /// <summary>
    /// Runs 400 boxes, about a third of them triggers, with four kinematic and four dynamic bodies
    /// among them, and requires that 300 steps allocate nothing on the heap.
    /// </summary>
    [Fact]
    public void A_step_with_hundreds_of_colliders_allocates_nothing()
    {
        using var f = new PhysicsFixture(s =>
        {
            for (var i = 0; i < 20; i++)
            {
                for (var j = 0; j < 20; j++)
                {
                    PhysicsFixture.Box(s, $"b{i}_{j}", new Vector3(i * 6f, 0f, j * 6f), new Vector3(0.5f, 1f, 0.5f), trigger: (i + j) % 3 == 0);
                }
            }
            for (var k = 0; k < 8; k++)
            {
                PhysicsFixture.Body(s, $"car{k}", new Vector3(3f + k * 12f, 0f, -5f), Cube, kinematic: k % 2 == 0);
            }
        });
        var world = f.Engine.Physics;
        // Looked up beforehand, because building the names inside Move would itself allocate and
        // spoil the measurement.
        var cars = new List<GameObject>();
        for (var k = 0; k < 8; k++)
        {
            cars.Add(f.Obj($"car{k}"));
        }
        void Move()
        {
            for (var k = 0; k < cars.Count; k++)
            {
                var rb = cars[k].Get<RigidBody>()!;
                if (rb.IsKinematic)
                {
                    cars[k].Transform.Position += new Vector3(0f, 0f, 0.2f);
                }
                else
                {
                    // The sideways drift brings the dynamic cars to a column of boxes: from x = 15
                    // there are 2 m to go until the car's side meets the boxes at x = 18, which at
                    // 0.005 m per step takes about 400 steps. That falls inside the measured part.
                    rb.Velocity = new Vector3(0.3f, 0f, 10f);
                }
            }
        }
        // Steps run before the measurement, so that whatever the first ones allocate is not
        // counted.
        for (var i = 0; i < 200; i++)
        {
            Move();
            world.Step(GameTime.FixedStep);
        }
        // How long the steps take is a figure of the benchmark (--bench), in the same world.
        var before = Allocations.Begin();
        for (var i = 0; i < 300; i++)
        {
            Move();
            world.Step(GameTime.FixedStep);
        }
        var allocated = Allocations.Since(before);
        Assert.Equal(0, allocated);
        // Guards the zero above: without contacts it would say nothing about the cost of handling
        // them.
        Assert.True(world.ContactCount > 0, "the cars met some of the boxes");
    }

    [Fact]
    public void Scenery_switched_on_mid_drive_after_later_colliders_came_allocates_nothing()
    {
        // A route's scenery change: a group of standing things that was off since the load comes
        // on all at once, in a world that gained colliders after its load (traffic, a barrier).
        using var f = new PhysicsFixture(s =>
        {
            for (var i = 0; i < 400; i++)
            {
                PhysicsFixture.Box(s, $"b{i}", new Vector3(i % 20 * 6f, 0f, i / 20 * 6f), new Vector3(0.5f, 1f, 0.5f));
            }
            var scenery = new GameObject(s, "scenery", active: false);
            // The count is tied to the grid's own constant, so the test grows or shrinks with it.
            for (var i = 0; i < ColliderGrid.SpareCells; i++)
            {
                var go = new GameObject(s, $"s{i}", scenery);
                // Beside a box of the load, in its cells.
                go.Transform.Position = new Vector3(i % 20 * 6f, 0f, i / 20 * 6f + 0.2f);
                var c = go.Add<Collider>();
                c.HalfSize = new Vector3(0.5f, 1f, 0.5f);
                c.Centre = new Vector3(0f, 1f, 0f);
            }
            PhysicsFixture.Body(s, "bus", new Vector3(-20f, 0f, 0f), new Vector3(1.25f, 1.5f, 6f));
        });
        // Lets the world run with what was loaded before the late boxes arrive; the frames after
        // them let it take those in too, outside the measurement.
        f.Frames(5);
        // Fewer than a load makes.
        for (var i = 0; i < 10; i++)
        {
            PhysicsFixture.Box(f.Scene, $"late{i}", new Vector3(i * 3f, 0f, -30f), new Vector3(0.5f, 1f, 0.5f));
        }
        f.Frames(5);
        var scenery = f.Obj("scenery");
        var world = f.Engine.Physics;
        var before = Allocations.Begin();
        // The switch and the first step after it are measured together, so an allocation in either
        // one fails the test.
        scenery.SetActive(true);
        world.Step(GameTime.FixedStep);
        Assert.Equal(0, Allocations.Since(before));
    }
}
