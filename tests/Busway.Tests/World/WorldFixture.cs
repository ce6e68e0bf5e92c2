using Busway.Platform.Audio;
using Busway.Platform.Core;
using Busway.Platform.Physics;
using Busway.Platform.Render;
using Busway.Tests.Harness;

namespace Busway.Tests.World;

/// <summary>A game whose loaded scene is a small fixture laid out by the test.</summary>
internal static class WorldFixture
{
    /// <summary>Loads a fixture scene built by <paramref name="layout"/> and runs its first frame.</summary>
    public static GameHarness Load(Action<Scene> layout, int pkLevel = 0)
    {
        var h = GameHarness.Create();
        Busway.Menu.mainmanu.pk_levelno = pkLevel;
        Busway.Menu.mainmanu.formode = pkLevel > 0 ? 1 : 0;
        h.Engine.Scenes.Register("fixture", s => layout(s));
        h.Engine.LoadFirstScene(h.Engine.Scenes.BuildIndexOf("fixture"));
        h.Frame();
        return h;
    }

    public static GameObject Obj(Scene s, string name, bool active = true, GameObject? parent = null) => new(s, name, parent, active);

    public static AudioSource Sound(Scene s, string name)
    {
        var src = Obj(s, name).Add<AudioSource>();
        src.Clip = new SoundClip(name, new float[4410]);
        return src;
    }

    public static Animator Animator(Scene s, string name) => Obj(s, name).Add<Animator>();

    /// <summary>A trigger volume with a tag, as the bus would meet it.</summary>
    public static Collider Volume(Scene s, string tag, string name = "volume")
    {
        var go = Obj(s, name);
        go.Tag = tag;
        var c = go.Add<Collider>();
        c.IsTrigger = true;
        return c;
    }
}
