/*
 * Fits the finished level with its moving and sounding parts: components are added to the bus and
 * handed the barriers, train, lights and sounds they work on. WorldLife runs once through the
 * wiring and calls WaitingCars for the queue at the crossing. It reads the builder's shared
 * fields, such as the bus, vehicle, controller, world parts and stops, so these must be filled
 * first. The scene must also already hold objects named "sounds" and "world", which are looked up
 * by name.
 */
using Busway.Layout.Parking;
using Busway.Layout.World;
using Busway.Menu;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.World;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>What makes the world move: the bus's engine tone, its toll, crossing and rock handlers, the effects, props and the start picture.</summary>
    private sealed partial class Builder
    {
        private void WorldLife()
        {
            var w = _worldParts;
            var sounds = _scene.Find("sounds")!;
            // Parent of the sources made by Src below; the train's sound hangs beside the train
            // instead.
            AudioSource Src(string name, string clip, bool loop = false)
            {
                var s = new GameObject(_scene, name, sounds).Add<AudioSource>();
                s.Clip = _assets.Sound(clip);
                s.Loop = loop;
                return s;
            }

            // The running engine: the vehicle sets its pitch and volume from the revs.
            _vehicle.EngineSound = Src("engine_sound", "engine_loop", loop: true);

            // The barriers are matched by position, TollBarriers[0] to tool_ani1 up to [8] to
            // tool_ani9, so at least nine are needed and their order matters.
            var tool = _bus.Add<toool>();
            (tool.tool_ani1, tool.tool_ani2, tool.tool_ani3, tool.tool_ani4, tool.tool_ani5,
                tool.tool_ani6, tool.tool_ani7, tool.tool_ani8, tool.tool_ani9) =
                (w.TollBarriers[0], w.TollBarriers[1], w.TollBarriers[2], w.TollBarriers[3], w.TollBarriers[4],
                    w.TollBarriers[5], w.TollBarriers[6], w.TollBarriers[7], w.TollBarriers[8]);
            tool.cash = w.Cash;
            tool.cash_sound = Src("cash_sound", "cash");
            tool.door_sound = Src("toll_door_sound", "barrier");

            var crossing = _bus.Add<train>();
            crossing.traain = w.Train;
            // Starts inactive, and the source plays while its object is active, so the crossing
            // handler is given the object rather than the AudioSource.
            var trainSound = new GameObject(_scene, "t_sound", w.Train.Parent, active: false);
            var ts = trainSound.Add<AudioSource>();
            ts.Clip = _assets.Sound("train");
            ts.Loop = true;
            ts.PlayWhileActive = true;
            crossing.t_sound = trainSound;
            crossing.green_light = w.GreenLight;
            crossing.red_light = w.RedLight;
            crossing.m_env = w.Mountains;
            crossing.stp_8 = WaitingCars(w);
            crossing.b1 = w.CrossingBarrier1;
            crossing.b2 = w.CrossingBarrier2;

            var rocks = _bus.Add<whel>();
            rocks.v_sound = Src("v_sound", "rock");
            // The same object that WireNotices gives the camera shake for its haptics.
            rocks.sb = _g.sb;

            var effects = new GameObject(_scene, "effects");
            _g.fire_works = EffectsLayout.BuildFireworks(_scene, effects, _bus.Transform, _mats);
            _g.particals = EffectsLayout.BuildConfetti(_scene, effects, _bus.Transform, _mats);
            _g.way_p = EffectsLayout.BuildPassengers(_scene, effects, _bus.Transform, _mats, _stops);
            EffectsLayout.BuildProps(_scene, _scene.Find("world")!, w, _mats);

            // Parking: the bays watch this bus.
            _parking.WireBus(_bus.Transform, _vehicle);

            // A non-zero yard marks a parking level: yard 3 gives "Parking yard 3" over "PARKING -
            // LEVEL 3". With yard 0 the title is the name looked up for TitleRoute.
            var (title, subtitle) = _level.Yard != 0
                ? ($"Parking yard {_level.Yard}", $"PARKING - LEVEL {_level.Yard}")
                : (_config.Levels.For(_level.TitleRoute).Name, $"PICK & DROP - LEVEL {_level.TitleRoute}");
            var starter = new GameObject(_scene, "starr").Add<starr>();
            starter.start_pic = StartPicture.Build(_scene, null, title, subtitle, new[] { _g.pausepanel });
        }

        /// <summary>Two cars queuing at the far side of the crossing, shown on the level that calls for them.</summary>
        private GameObject WaitingCars(WorldParts w)
        {
            // Hidden from the start; WorldLife passes the group to the crossing handler as stp_8.
            var group = new GameObject(_scene, "stp_8", w.Railway, active: false);
            var b = new Platform.Render.MeshBuilder("waiting_cars");
            for (var i = 0; i < 2; i++)
            {
                // The cars stand at RailX + 12 and RailX + 18.5, both at z 2.5 and turned by -90
                // degrees. Each push ends with its pass, so the second place is not added to the
                // first.
                using (b.Push(new System.Numerics.Vector3(WorldMap.RailX + 12f + i * 6.5f, 0f, 2.5f), Platform.Render.MeshBuilder.Euler(0f, -90f, 0f)))
                {
                    WorldShapes.CarShape(b, i == 0 ? Platform.Ui.UiColor.Hex(0x2e86c1) : Platform.Ui.UiColor.Hex(0xf4f6f7));
                }
            }
            var r = group.Add<Platform.Render.MeshRenderer>();
            // Both cars share one mesh and one material, so their differing paint has to come from
            // the colours given to CarShape.
            r.Mesh = b.BuildSingle();
            r.Material = _mats.Solid;
            return group;
        }
    }
}
