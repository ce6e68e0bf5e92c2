/*
 * Draws one fixed scene through the Raylib backend, so that left and right, mirroring, drawing
 * into a texture and pointer input can be checked from a picture or a click. Main reads the
 * options, registers Build as the scene and gives the host a Driver to run beside the engine. The
 * button's callback sets a local flag in Main, which the Driver polls after each frame and Main
 * prints at the end. The Driver alone decides when an automated run stops; with no option it never
 * asks for a stop.
 */
using System.Numerics;
using Busway.Platform.App;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Busway.Raylib;

namespace Busway.BackendScene;

/// <summary>
/// Opens a window titled "BackendScene" with a known scene: a red box to the right (+X) and a
/// blue box to the left of a camera looking down +Z, a mirrored camera drawn into a render target
/// shown at the top right, and a "press" button at the bottom centre.
/// <c>--screenshot FILE</c> saves frame 10 and quits; <c>--wait-click SECONDS</c> quits with 0
/// once the button was pressed, or 5 when the time ran out.
/// </summary>
public static class Program
{
    public const string Title = "BackendScene";

    public static int Main(string[] args)
    {
        string? shot = null;
        float? wait = null;
        // Options come in name and value pairs; the i + 1 bound keeps the value's index inside the
        // array.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--screenshot": shot = args[i + 1]; break;
                // The invariant culture makes "2.5" mean the same under every system locale.
                case "--wait-click": wait = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("usage: --screenshot FILE | --wait-click SECONDS"); return 2;
            }
        }
        using var log = new GameLog(null);
        // Declared after the log, so it is disposed first and log.Write stays usable while the
        // host closes.
        using var host = RaylibHost.Open(new WindowConfig { Title = Title }, log.Write);
        var engine = new Engine(PreferenceStore.InMemory(), new AppServices(log, openLinks: false), host.Audio);
        // Both lambdas below capture this one variable, so a press made in the scene is seen by
        // the driver.
        var clicked = false;
        engine.Scenes.Register("backend", scene => Build(scene, () => clicked = true));
        engine.LoadFirstScene(0);
        var driver = new Driver(shot, wait, () => clicked);
        var code = host.Run(engine, driver);
        Console.WriteLine(clicked ? "clicked" : "not clicked");
        return code;
    }

    private static void Build(Scene scene, Action press)
    {
        var cam = new GameObject(scene, "camera");
        cam.Transform.Position = new Vector3(0, 2f, 0);
        cam.Add<Camera>().FarClip = 200f;

        var mirror = new GameObject(scene, "mirror_camera");
        mirror.Transform.Position = new Vector3(0, 2f, 0);
        var mc = mirror.Add<Camera>();
        mc.Mirrored = true;
        // The image below takes this same target object, and its rectangle has the same 320 by 180
        // size, so the picture keeps its proportions.
        mc.Target = new RenderTarget("mirror", 320, 180);

        new GameObject(scene, "sun").Add<Light>();
        // Centred at y = -0.5 with height 1, its top lies at y = 0, two units below the cameras.
        Box(scene, "ground", new Vector3(0, -0.5f, 50), new Vector3(40, 1, 120), new UiColor(90, 140, 80));
        Box(scene, "red_right", new Vector3(3, 2, 10), new Vector3(2.5f, 2.5f, 2.5f), new UiColor(230, 30, 30));
        Box(scene, "blue_left", new Vector3(-3, 2, 10), new Vector3(2.5f, 2.5f, 2.5f), new UiColor(30, 30, 230));

        var canvas = new GameObject(scene, "canvas");
        canvas.Add<Canvas>();
        var view = new GameObject(scene, "mirror_view", canvas).Add<Image>();
        view.Rect = new UiRect(940, 20, 320, 180);
        view.Anchor = new Vector2(1, 0);
        view.Shape = Shape.Rectangle;
        view.Target = mc.Target;
        var button = new GameObject(scene, "press", canvas).Add<Button>();
        button.Rect = new UiRect(540, 600, 200, 80);
        button.Anchor = new Vector2(0.5f, 1f);
        button.Color = UiColor.Hex(0xef6c00);
        button.Text = "Press";
        button.Bind("press", press);
    }

    /// <summary>
    /// Size and colour go into the mesh's vertices; the transform only places the box.
    /// </summary>
    private static void Box(Scene scene, string name, Vector3 pos, Vector3 size, UiColor color)
    {
        var go = new GameObject(scene, name);
        go.Transform.Position = pos;
        var r = go.Add<MeshRenderer>();
        r.Material = new Material(name);
        r.Mesh = BoxMesh(name, size, color);
    }

    /// <summary>A box whose faces have Cross(b - a, c - a) along their outward normal, as the platform's meshes do.</summary>
    private static Mesh BoxMesh(string name, Vector3 size, UiColor color)
    {
        var h = size / 2f;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        // Adds one face with its own four vertices, so its normal is not shared with neighbours.
        // Both triangles have a cross product along v x u, so u and v must be passed with v x u
        // pointing along n: for +X, u is Z and v is Y, and Y x Z = X. Swapping them turns the face
        // inside out.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            // Taken before the corners are added, so it is the index of this face's first one: 0,
            // 4, 8 and so on up to 20.
            var b = (ushort)pos.Count;
            pos.AddRange(new[] { c - u - v, c + u - v, c + u + v, c - u + v });
            nor.AddRange(new[] { n, n, n, n });
            idx.AddRange(new[] { b, (ushort)(b + 2), (ushort)(b + 1), b, (ushort)(b + 3), (ushort)(b + 2) });
        }
        Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(-Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0));
        Face(Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0));
        Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        // Must follow all six faces, since it makes one colour for each of the 24 vertices.
        var colors = Enumerable.Repeat(color, pos.Count).ToArray();
        return new Mesh(name, pos.ToArray(), nor.ToArray(), colors, null, idx.ToArray());
    }

    private sealed class Driver : HostDriver
    {
        private readonly string? _shot;
        private readonly float? _wait;
        private readonly Func<bool> _clicked;
        private int _frames;

        public Driver(string? shot, float? wait, Func<bool> clicked)
        {
            _shot = shot;
            _wait = wait;
            _clicked = clicked;
        }

        public override void BeforeFrame(Engine engine) { }

        public override void AfterFrame(Engine engine)
        {
            _frames++;
            // Equality makes the request once; the run goes on until ScreenshotSaved stops it.
            if (_shot is not null && _frames == 10)
            {
                ScreenshotPath = _shot;
            }
            if (_wait is { } seconds)
            {
                // Checked before the time, so a press seen in the frame where time runs out still
                // counts and leaves ExitCode alone.
                if (_clicked())
                {
                    Stop = true;
                }
                else if (engine.Time.UnscaledTime > seconds)
                {
                    ExitCode = 5;
                    Stop = true;
                }
            }
        }

        public override void ScreenshotSaved(string path)
        {
            base.ScreenshotSaved(path);
            Stop = true;
        }
    }
}
