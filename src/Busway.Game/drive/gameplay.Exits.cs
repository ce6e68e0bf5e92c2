/*
 * Moves between levels and the menu, and pauses the game by stopping time and muting the sound.
 * The level numbers are static, so a raised one survives the scene reload, where Method1 reads it
 * to set up the next level.
 */
using Busway.Layout;
using Busway.Menu;

namespace Busway.Drive;

/// <summary>Level end, pause and the ways out of the driving scene.</summary>
public sealed partial class gameplay
{
    public void pk_nxtlevel()
    {
        // Level 10 is the last: from 9 the scene reloads as 10, from 10 the menu opens.
        if (mainmanu.pk_levelno >= 10)
        {
            Scenes.Load(MenuLayout.SceneName);
            return;
        }
        mainmanu.pk_levelno++;
        ReloadActiveScene();
    }

    public void pr_nxtlevel()
    {
        if (mainmanu.pr_levelno >= 10)
        {
            Scenes.Load(MenuLayout.SceneName);
            return;
        }
        mainmanu.pr_levelno++;
        ReloadActiveScene();
    }

    public void restart()
    {
        // A pause leaves the time scale at 0, which must not carry over into the reloaded run.
        Time.TimeScale = 1f;
        ReloadActiveScene();
    }

    public void gametomain()
    {
        Scenes.Load(MenuLayout.SceneName);
        Time.TimeScale = 1f;
    }

    public void pause()
    {
        Audio.Volume = 0f;
        Time.TimeScale = 0f;
        pausepanel.SetActive(true);
    }

    public void resume()
    {
        Audio.Volume = mainmanu.forsound ? 0f : 1f;
        Time.TimeScale = 1f;
        pausepanel.SetActive(false);
    }

    /// <summary>Reloads whichever scene is running, by its build index.</summary>
    private void ReloadActiveScene() => Scenes.Load(Scenes.Active!.BuildIndex);
}
