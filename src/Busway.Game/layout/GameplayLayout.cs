/*
 * Assembles the driving scene from code. The static Build makes a Builder for one load and runs
 * its own Build, which calls the layout steps one after another on a single scene. The steps share
 * the Builder's fields, and the value Scenery returns is handed on to Levels and Bus, so Scenery
 * has to run before them. The helpers at the end turn rectangles, mesh sinks and box sizes into
 * game objects under a given parent.
 */
using System.Numerics;
using Busway.Ads;
using Busway.Art;
using Busway.Drive;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.World;

namespace Busway.Layout;

/// <summary>
/// Lays out the driving scene "gameplay": one scene for both modes and all twenty levels, in the
/// generated world (city, countryside, mountains, railway, toll plaza), with the routes read from
/// the level files and the parking yards; every object a component refers to is named after the
/// field that refers to it.
/// </summary>
public static partial class GameplayLayout
{
    public const string SceneName = SceneNames.Gameplay;

    public static void Build(Scene scene, GameConfig config) => new Builder(scene, config).Build();

    private sealed partial class Builder
    {
        private readonly Scene _scene;
        private readonly GameConfig _config;
        private readonly GameAssets _assets;
        private readonly Material _world = new("world");
        private readonly Material _glow = new("glow") { Unlit = true };
        /// <summary>
        /// Exists from the constructor on, unlike the four fields marked null! below, so a step may
        /// refer to it at any point.
        /// </summary>
        private readonly gameplay _g;

        /// <summary>The level this load plays, read from the player's choices.</summary>
        private readonly Progress.LevelChoice _level = new(Progress.PlayerChoices.Current);
        /// <summary>
        /// The null! only quiets the compiler: these four are still null when the constructor ends,
        /// so a step that reads one must run after the step that assigns it.
        /// </summary>
        private GameObject _bus = null!;
        private BusParts _parts = null!;
        private VehicleController _vehicle = null!;
        private Drive.Judge.DriveJudge _judge = null!;

        /// <summary>
        /// Field initialisers run before this body, so the level choice is read at this moment; the
        /// player's choices must be set before Build is called.
        /// </summary>
        public Builder(Scene scene, GameConfig config)
        {
            _scene = scene;
            _config = config;
            _assets = config.Assets;
            _g = new gameplay();
        }

        public void Build()
        {
            AdsLayout.AddController(_scene, _config);
            Environment();
            Ground();
            // Kept in a local and passed on, which ties Levels and Bus to a finished Scenery.
            var spoin = Scenery();
            Levels(spoin);
            Bus(spoin);
            Traffic();
            Cameras();
            Sounds();
            Cockpit();
            WorldLife();
        }

        // ---------- small builders ----------

        /// <summary>A cockpit button; <paramref name="key"/> is the action whose bound keys and gamepad button press it.</summary>
        private Button Btn(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, string op, Action action, InputAction? key = null)
        {
            var go = new GameObject(_scene, name, parent);
            var b = go.Add<Button>();
            b.Rect = rect;
            b.Anchor = anchor;
            b.Text = text;
            // A button 72 high gets size 20 and one 48 high gets 18; exactly 60 counts as tall.
            b.FontSize = rect.H >= 60 ? 20f : 18f;
            b.Color = Face;
            b.HotAction = key;
            b.Bind(op, action);
            return b;
        }

        private Image Img(GameObject parent, string name, UiRect rect, Vector2 anchor, UiColor colour)
        {
            var go = new GameObject(_scene, name, parent);
            return go.AddComponent(new Image { Rect = rect, Anchor = anchor, Color = colour });
        }

        private Label Text(GameObject parent, string name, UiRect rect, Vector2 anchor, string text, float size)
        {
            var go = new GameObject(_scene, name, parent);
            return go.AddComponent(new Label { Rect = rect, Anchor = anchor, Text = text, FontSize = size });
        }

        /// <summary>
        /// Laid out inactive, so it shows only once something activates it. It takes no raycasts,
        /// so it can lie over a control without catching the press.
        /// </summary>
        private GameObject Arrow(GameObject parent, string name, UiRect rect, Vector2 anchor)
        {
            var go = new GameObject(_scene, name, parent, active: false);
            var img = go.AddComponent(new Image { Rect = rect, Anchor = anchor, Color = UiColor.Hex(0xffd600), Icon = "arrow-right", Shape = Shape.Rectangle });
            img.RaycastTarget = false;
            go.Add<Blinker>().Image = img;
            return go;
        }

        private GameObject Ring(GameObject parent, string name, UiRect rect, Vector2 anchor, bool active)
        {
            var go = new GameObject(_scene, name, parent, active);
            // Grows the rectangle by 4 on each side so the outline surrounds its target: (10, 10,
            // 100, 50) becomes (6, 6, 108, 58).
            var img = go.AddComponent(new Image { Rect = new UiRect(rect.X - 4, rect.Y - 4, rect.W + 8, rect.H + 8), Anchor = anchor, Color = UiColor.Transparent, Outline = UiColor.Hex(0x00e676) });
            img.RaycastTarget = false;
            return go;
        }

        /// <summary>
        /// Turns the sink's contents into renderers. A single mesh goes on the object itself;
        /// several get one child each, such as road_0 and road_1 for "road"; an empty list adds
        /// nothing.
        /// </summary>
        private void Render(GameObject go, string name, MeshSink sink, Material material)
        {
            var meshes = sink.Build(name);
            if (meshes.Count == 1)
            {
                var r = go.Add<MeshRenderer>();
                r.Mesh = meshes[0];
                r.Material = material;
                return;
            }
            for (var i = 0; i < meshes.Count; i++)
            {
                var part = new GameObject(_scene, name + "_" + i, go);
                var r = part.Add<MeshRenderer>();
                r.Mesh = meshes[i];
                r.Material = material;
            }
        }

        /// <summary>A box drawn into <paramref name="sink"/> with a solid collider of its own.</summary>
        private void Solid(GameObject parent, MeshSink sink, string name, Vector3 centre, Vector3 size, float yaw, UiColor colour)
        {
            // The box only joins the sink here; it is drawn once that sink is passed to Render.
            sink.Box(centre, size, yaw, colour);
            SolidCollider(parent, name, centre, size, yaw);
        }

        /// <summary>
        /// The yaw is in degrees about the vertical axis, and the collider wants half extents: a
        /// size of (4, 2, 10) is stored as (2, 1, 5).
        /// </summary>
        private void SolidCollider(GameObject parent, string name, Vector3 centre, Vector3 size, float yaw)
        {
            var go = new GameObject(_scene, name, parent);
            go.Transform.Position = centre;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw));
            go.Add<Collider>().HalfSize = size / 2f;
        }
    }
}
