/*
 * Builds the static side of a level scene and records it in _g, in the spoin component and in this
 * builder's own fields. Environment makes the light and Ground makes the materials and the world;
 * both must run before Scenery, which looks up "d_light" and "world" by name and reads
 * _worldParts. Scenery returns the spoin that Levels then fills with start markers. Levels also
 * lays out the parking yards and ten routes, and sets the respawn and relocation points. Marker
 * turns a position and heading into a bare object for all of these.
 */
using System.Numerics;
using Busway.Layout.Levels;
using Busway.Layout.Parking;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Movers;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.World;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>The world: light, the generated world, scenery groups, level groups and markers.</summary>
    private sealed partial class Builder
    {
        /// <summary>
        /// These three stay null until the build steps assign them: Ground sets the first two,
        /// Levels sets _parking. WorldLife uses all three, so it has to come after both.
        /// </summary>
        private WorldMaterials _mats = null!;
        private WorldParts _worldParts = null!;
        private ParkingParts _parking = null!;

        // ---------- environment ----------

        private void Environment()
        {
            var render = _scene.Engine.Render;
            render.FogStart = 110f;
            render.FogEnd = 350f;
            // Scenery and WireGuidance find the light by this name, so renaming it here alone
            // breaks them.
            var light = new GameObject(_scene, "d_light");
            light.Add<Light>().Intensity = 1f;
        }

        private static Material Sky(string name, uint top, uint horizon) =>
            new(name) { SkyTop = UiColor.Hex(top), SkyHorizon = UiColor.Hex(horizon), Unlit = true };

        // ---------- the generated world ----------

        private void Ground()
        {
            // This one instance is shared by the world, the yards, the routes, the effects and
            // NightLook, so it has to exist before any of them is built.
            _mats = new WorldMaterials();
            // Laid out once per game and copied: the same world on every load.
            (var root, _worldParts) = _config.World.LayOutWorld(_scene, "world", _mats);
            // Scenery fetches this component again through the "world" object to give it the
            // evening sky and the sun.
            root.Add<NightLook>().Materials = _mats;
        }

        private spoin Scenery()
        {
            var w = _worldParts;
            // Parent of the four traffic groups, which spoin receives as a whole while _g holds
            // the groups one by one. Only car2 starts active.
            var trafic = new GameObject(_scene, "trafic");
            var car2 = new GameObject(_scene, "car2", trafic);
            var motorCars = new GameObject(_scene, "motor_cars", trafic, active: false);
            var motorCars2 = new GameObject(_scene, "motor_cars2", trafic, active: false);
            var mountainTrafic = new GameObject(_scene, "mountain_trafic", trafic, active: false);
            var stooop = new GameObject(_scene, "stooop", active: false);

            _g.city = w.City;
            _g.m_env = w.Mountains;
            _g.new_env = w.Countryside;
            _g.car2 = car2;
            _g.motor_cars = motorCars;
            _g.motor_cars2 = motorCars2;
            _g.mountain_trafic = mountainTrafic;
            _g.floor_cube = w.Floor;
            _g.stooop = stooop;

            var spoinGo = new GameObject(_scene, "spoin");
            var sp = spoinGo.Add<spoin>();
            // The order matters: index 3, the evening sky, is picked out below for NightLook, so a
            // new sky inserted before it would shift that choice.
            sp.skybox1 = new[]
            {
                Sky("sky_night", 0x0b1026, 0x2a3558),
                Sky("sky_day", 0x4a90d9, 0xcfe6f5),
                Sky("sky_parking", 0x6aa5d8, 0xe8eef2),
                Sky("sky_evening", 0x3b3f7a, 0xf2a65a),
            };
            var look = _scene.Find("world")!.Get<NightLook>()!;
            look.EveningSky = sp.skybox1[3];
            look.Sun = _scene.Find("d_light")!.Get<Light>();
            sp.city = w.City;
            sp.mountains = w.Mountains;
            sp.trafic = trafic;
            sp.d_light = _scene.Find("d_light")!;
            return sp;
        }

        // ---------- level groups, markers, relocation points ----------

        private void Levels(spoin sp)
        {
            // Created before the yards because LayOutParking paves them with it. It starts with
            // ground 1, and _g also keeps all four ground textures.
            _g.floor_mat = new Material("floor_mat") { MainTexture = _assets.Ground(1) };
            _g.ftexture1 = _assets.Ground(1);
            _g.ftexture2 = _assets.Ground(2);
            _g.ftexture3 = _assets.Ground(3);
            _g.ftexture4 = _assets.Ground(4);

            // The parking yards, paved with the parking ground, south of the city.
            (var yards, _parking) = _config.World.LayOutParking(_scene, "parking_yards", _mats, _g.floor_mat);
            yards.Add<Drive.Parking.ParkingPlans>().Plans = _parking.Levels.Select(l => l.Plan).ToList();

            var levels = _config.Levels;
            // Levels count from 1 and these arrays from 0, so level n sits at index n - 1
            // throughout.
            var pk = new GameObject[10];
            var pr = new GameObject[10];
            var markers = new GameObject(_scene, "markers");
            var pkSp = new GameObject[10];
            var prSp = new GameObject[10];
            var landings = new Dictionary<string, (GroundPoint Point, float Heading)>();
            for (var n = 1; n <= 10; n++)
            {
                var file = levels.For(n);
                pk[n - 1] = _config.World.LayOutRoute(_scene, "pk_level" + n, file, _mats);
                var (pos, rot) = RouteBuilder.StartOf(file);
                // The start rotation is reduced to a heading by turning the forward axis (+Z) with
                // it; Marker rebuilds a turn about the vertical from that, so any tilt is dropped.
                pkSp[n - 1] = Marker(markers, "pk_sp" + n, pos, MathUtil.Heading(Vector3.Transform(Vector3.UnitZ, rot)));
                foreach (var (key, value) in file.Relocations)
                {
                    // The first level to name a point wins. If levels 2 and 5 both place "sp3",
                    // the position from level 2 stays, because the loop runs upwards and TryAdd
                    // ignores later entries.
                    landings.TryAdd(key, value);
                }
                // The parking groups and markers were already built by LayOutParking, so they are
                // only collected here, and each list needs at least ten entries.
                pr[n - 1] = _parking.Groups[n - 1];
                prSp[n - 1] = _parking.Markers[n - 1];
            }
            (_g.pk_level1, _g.pk_level2, _g.pk_level3, _g.pk_level4, _g.pk_level5) = (pk[0], pk[1], pk[2], pk[3], pk[4]);
            (_g.pk_level6, _g.pk_level7, _g.pk_level8, _g.pk_level9, _g.pk_level10) = (pk[5], pk[6], pk[7], pk[8], pk[9]);
            (_g.pr_level1, _g.pr_level2, _g.pr_level3, _g.pr_level4, _g.pr_level5) = (pr[0], pr[1], pr[2], pr[3], pr[4]);
            (_g.pr_level6, _g.pr_level7, _g.pr_level8, _g.pr_level9, _g.pr_level10) = (pr[5], pr[6], pr[7], pr[8], pr[9]);
            (sp.pk_sp1, sp.pk_sp2, sp.pk_sp3, sp.pk_sp4, sp.pk_sp5) = (pkSp[0], pkSp[1], pkSp[2], pkSp[3], pkSp[4]);
            (sp.pk_sp6, sp.pk_sp7, sp.pk_sp8, sp.pk_sp9, sp.pk_sp10) = (pkSp[5], pkSp[6], pkSp[7], pkSp[8], pkSp[9]);
            (sp.pr_sp1, sp.pr_sp2, sp.pr_sp3, sp.pr_sp4, sp.pr_sp5) = (prSp[0], prSp[1], prSp[2], prSp[3], prSp[4]);
            (sp.pr_sp6, sp.pr_sp7, sp.pr_sp8, sp.pr_sp9, sp.pr_sp10) = (prSp[5], prSp[6], prSp[7], prSp[8], prSp[9]);

            // Respawn at the start of the level being played.
            var startOf = Busway.Menu.mainmanu.pk_levelno is >= 1 and <= 10 ? pkSp[Busway.Menu.mainmanu.pk_levelno - 1]
                : Busway.Menu.mainmanu.pr_levelno is >= 1 and <= 10 ? prSp[Busway.Menu.mainmanu.pr_levelno - 1] : pkSp[0];
            // A pick-and-drop number from 1 to 10 is checked first, then a parking number, and
            // with neither the start of route 1 is used. So pk_levelno 3 takes pkSp[2] whatever
            // pr_levelno holds. The new marker copies the position and heading, leaving the
            // level's own start marker separate.
            _g.re = Marker(markers, "re", startOf.Transform.Position, MathUtil.Heading(startOf.Transform.Forward));

            // Relocation points: where the level files say; a point no file names takes the one six
            // below or above it, so every relocation volume has somewhere to land.
            var spx = new GameObject[12];
            for (var i = 0; i < 12; i++)
            {
                var key = "sp" + (i + 1);
                // Pairs sp1 with sp7 up to sp6 with sp12: i = 0 gives "sp7", i = 6 gives "sp1" and
                // i = 11 gives "sp6".
                var twin = "sp" + (i < 6 ? i + 7 : i - 5);
                // The point's own entry comes first, then its twin's. If no level names either,
                // the marker lands at ground point (0, 0) with heading 0.
                var (p, heading) = landings.TryGetValue(key, out var l) ? l : landings.TryGetValue(twin, out var t) ? t : (new GroundPoint(0, 0), 0f);
                spx[i] = Marker(markers, key, p.ToWorld(), heading);
            }
            (_g.sp1, _g.sp2, _g.sp3, _g.sp4, _g.sp5, _g.sp6) = (spx[0], spx[1], spx[2], spx[3], spx[4], spx[5]);
            (_g.sp7, _g.sp8, _g.sp9, _g.sp10, _g.sp11, _g.sp12) = (spx[6], spx[7], spx[8], spx[9], spx[10], spx[11]);
        }

        /// <summary>
        /// The yaw is in degrees and converted to radians here. The object carries no component;
        /// only its transform matters to whoever reads it.
        /// </summary>
        private GameObject Marker(GameObject parent, string name, Vector3 position, float yaw)
        {
            var go = new GameObject(_scene, name, parent);
            go.Transform.Position = position;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            return go;
        }
    }
}
