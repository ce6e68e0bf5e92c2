using Busway.Cli;
using Busway.Drive;
using Busway.Layout.Levels;
using Busway.Platform.Core;
using Busway.Progress;
using Busway.World;

namespace Busway.Autoplay;

/// <summary>Hooks the built-in driver of the chosen level into a session.</summary>
public static class Autoplay
{
    /// <summary>
    /// Adds the route driver for a pick-and-drop level: it drives before each frame and ends the
    /// run with 0 on the completion panel or 4 when it cannot finish. Everything it looks at is
    /// found afresh each time, so it follows the scene across loads.
    /// </summary>
    public static void Attach(GameSession session, GameConfig config, GameMode mode, int level)
    {
        if (mode != GameMode.PickDrop)
        {
            throw new NotSupportedException("The built-in driver drives pick-and-drop routes.");
        }
        var pilot = new RouteAutopilot(config.Levels.For(level), ViewOf(session));
        session.BeforeFrameHooks.Add(pilot.BeforeFrame);
        session.EndChecks.Add(engine =>
        {
            var outcome = pilot.Outcome(engine);
            if (outcome == RouteAutopilot.ExitNotFinished)
            {
                config.Log.Write($"The built-in driver could not finish level {level}: {pilot.Failure}");
            }
            return outcome;
        });
    }

    private static DriverView ViewOf(GameSession session)
    {
        Engine? engine = null;
        session.BeforeFrameHooks.Add(e => engine = e);
        gameplay G() => engine?.FindObjectOfType<gameplay>() ?? throw new InvalidOperationException("The driving scene is not loaded.");
        return new DriverView
        {
            Bus = () => G().myplayer.Transform,
            Speed = () => G().carspeed.Speed,
            WaitingForDoor = () =>
            {
                var g = G();
                return g.door == 2 && g.door_button.ActiveSelf && g.Door_Buttonnn.Interactable;
            },
            TollOpen = () =>
            {
                var tool = G().myplayer.Get<toool>();
                var lane = LevelCatalog.TollLaneOf(Menu.mainmanu.pk_levelno);
                if (tool is null || lane == 0)
                {
                    return true;
                }
                var arm = lane switch
                {
                    1 => tool.tool_ani1, 2 => tool.tool_ani2, 3 => tool.tool_ani3, 4 => tool.tool_ani4, 5 => tool.tool_ani5,
                    6 => tool.tool_ani6, 7 => tool.tool_ani7, 8 => tool.tool_ani8, _ => tool.tool_ani9,
                };
                // The arm has risen (the first window ran out) and not yet started down.
                return arm is null || (arm.ClipTime > 1.8f && arm.ClipTime < 2.2f);
            },
            CrossingClear = () =>
            {
                var crossing = G().myplayer.Get<train>();
                return crossing is null || (!crossing.traain!.ActiveSelf && crossing.green_light!.ActiveSelf);
            },
            Finished = () => G().pk_cmpltpanel.ActiveSelf,
            Frozen = () => G().myplayer.Get<Platform.Physics.RigidBody>() is { IsKinematic: true },
        };
    }
}
