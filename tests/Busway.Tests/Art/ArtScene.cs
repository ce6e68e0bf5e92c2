/*
 * Gives the model tests a real engine and an empty scene, backed by silent audio and a throwaway
 * preference folder. Tests build into Scene, collect the drawn parts with Renderers, and measure
 * them with Bounds in the space of an object they choose. Disposing it closes the log and removes
 * the folder.
 */
using System.Numerics;
using Busway.Platform.App;
using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Prefs;
using Busway.Platform.Render;

namespace Busway.Tests.Art;

/// <summary>A scene being laid out, with no game around it, for building models into.</summary>
internal sealed class ArtScene : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side do not share
    /// preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-art-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(null, echoToConsole: false);

    public ArtScene()
    {
        Engine = new Engine(PreferenceStore.Open(_dir, _ => { }), new AppServices(_log, openLinks: false), new SilentAudio());
        Scene = new Scene(Engine, "art", 0);
    }

    public Engine Engine { get; }

    public Scene Scene { get; }

    /// <summary>Every renderer with a mesh under <paramref name="root"/>, active or not, with its object.</summary>
    public static IEnumerable<(GameObject Go, MeshRenderer R)> Renderers(GameObject root)
    {
        if (root.Get<MeshRenderer>() is { Mesh: not null } r)
        {
            yield return (root, r);
        }
        foreach (var c in root.Children)
        {
            foreach (var x in Renderers(c))
            {
                yield return x;
            }
        }
    }

    /// <summary>Bounds of the meshes of <paramref name="objects"/> in the space of <paramref name="space"/>.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<(GameObject Go, MeshRenderer R)> objects, GameObject space)
    {
        // Both corners start inverted, so the first point sets them. With no points they are
        // returned that way, min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(space.Transform.LocalToWorld, out var toSpace);
        foreach (var (go, r) in objects)
        {
            // Row-vector order: a point goes from the object's space to the world, then into the
            // chosen space. Transforming each vertex keeps the box tight under rotation, where
            // turning a ready-made box would widen it.
            var m = go.Transform.LocalToWorld * toSpace;
            foreach (var p in r.Mesh!.Positions)
            {
                var q = Vector3.Transform(p, m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        return (min, max);
    }

    public void Dispose()
    {
        _log.Dispose();
        // A folder that is missing or still in use must not fail a test that has already passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
