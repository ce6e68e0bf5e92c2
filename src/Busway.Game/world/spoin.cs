using Busway.Drive;
using Busway.Menu;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Progress;

namespace Busway.World;

/// <summary>
/// Turns the shared driving layout into the chosen level when the scene starts: sky, ambient
/// light and the scene light, the time scale, the bus on the level's start marker, and in parking
/// mode no city, mountains or traffic. Idle afterwards.
/// </summary>
public sealed class spoin : Component
{
    /// <summary>Sky materials: 0 night, 1 day, 2 parking, 3 evening.</summary>
    public Material[] skybox1 = Array.Empty<Material>();
    public GameObject myplayer = null!;
    public GameObject pk_sp1 = null!, pk_sp2 = null!, pk_sp3 = null!, pk_sp4 = null!, pk_sp5 = null!;
    public GameObject pk_sp6 = null!, pk_sp7 = null!, pk_sp8 = null!, pk_sp9 = null!, pk_sp10 = null!;
    public GameObject pr_sp1 = null!, pr_sp2 = null!, pr_sp3 = null!, pr_sp4 = null!, pr_sp5 = null!;
    public GameObject pr_sp6 = null!, pr_sp7 = null!, pr_sp8 = null!, pr_sp9 = null!, pr_sp10 = null!;
    public GameObject city = null!;
    public GameObject mountains = null!;
    public GameObject trafic = null!;
    public GameObject d_light = null!;

    protected override void OnCreated()
    {
        if (skybox1.Length < 4)
        {
            throw new InvalidOperationException($"Layout error: spoin on '{GameObject.Path}' needs four sky materials in skybox1, has {skybox1.Length}.");
        }
    }

    protected override void OnStarted()
    {
        if (LevelEnvironment.For(mainmanu.formode, mainmanu.pk_levelno) is { } look)
        {
            SetEnvironment(look.AmbientIntensity, look.SceneLight, look.Sky);
        }
        Time.TimeScale = 1f;
        position();
        if (mainmanu.formode == (int)GameMode.Parking)
        {
            trafic.SetActive(false);
            city.SetActive(false);
            mountains.SetActive(false);
        }
    }

    private void SetEnvironment(float ambient, bool light, int sky)
    {
        Engine.Render.AmbientIntensity = ambient;
        d_light.SetActive(light);
        Engine.Render.Sky = skybox1[sky];
    }

    /// <summary>Puts the bus on the level's start marker, position then rotation; without a level it stays where it was laid out.</summary>
    private void position()
    {
        var marker = Marker();
        if (marker is null)
        {
            return;
        }
        myplayer.Transform.Position = marker.Transform.Position;
        myplayer.Transform.Rotation = marker.Transform.Rotation;
    }

    private GameObject? Marker()
    {
        var pk = mainmanu.pk_levelno;
        var pr = mainmanu.pr_levelno;
        if (pk is >= 1 and <= 10)
        {
            return pk switch
            {
                1 => pk_sp1, 2 => pk_sp2, 3 => pk_sp3, 4 => pk_sp4, 5 => pk_sp5,
                6 => pk_sp6, 7 => pk_sp7, 8 => pk_sp8, 9 => pk_sp9, _ => pk_sp10,
            };
        }
        if (pr is >= 1 and <= 10)
        {
            return pr switch
            {
                1 => pr_sp1, 2 => pr_sp2, 3 => pr_sp3, 4 => pr_sp4, 5 => pr_sp5,
                6 => pr_sp6, 7 => pr_sp7, 8 => pr_sp8, 9 => pr_sp9, _ => pr_sp10,
            };
        }
        return null;
    }
}
