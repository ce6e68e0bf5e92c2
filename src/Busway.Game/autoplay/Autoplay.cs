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
    /// found afresh each time, so it follows the scene across loads. With <paramref name="keys"/>
    /// it drives a route with the keyboard alone (<see cref="KeyDriving"/>), else with the
    /// gamepad's axes; the parking driver always uses the axes.
    /// </summary>
    public static void Attach(GameSession session, GameConfig config, GameMode mode, int level, bool keys = false)
    {
        if (mode == GameMode.Parking)
        {
            AttachParking(session, config, level);
            return;
        }
        IRouteDriving driving = keys ? new KeyDriving() : new PadDriving();
        var pilot = new RouteAutopilot(config.Levels.For(level), ViewOf(session), driving);
        session.BeforeFrameHooks.Add(pilot.BeforeFrame);
        var told = false;
        session.EndChecks.Add(engine =>
        {
            var outcome = pilot.Outcome(engine);
            if (outcome is null || told)
            {
                return outcome;
            }
            told = true;
            if (outcome == RouteAutopilot.ExitNotFinished)
            {
                config.Log.Write($"The built-in driver could not finish level {level}: {pilot.Failure}");
            }
            else if (outcome == RouteAutopilot.ExitFinished)
            {
                config.Log.Write($"The built-in driver ({(keys ? "keyboard and mouse" : "gamepad")}) finished level {level} in {engine.Time.Time:F1} s of game time");
                LogVerdict(engine, config);
            }
            return outcome;
        });
    }

    /// <summary>
    /// The parking driver: it starts the engine and fastens the belt with clicks, then parks along
    /// the yard's plan with the gamepad's axes, shifting with the gear selector's operations. Ends
    /// with 0 on the completion panel, 4 on the failure panel or when not parked in 4 minutes.
    /// </summary>
    private static void AttachParking(GameSession session, GameConfig config, int level)
    {
        const double GiveUpSeconds = 240;
        var clock = 0.0;
        var hands = new CockpitHands();
        var stage = 0;
        var parked = false;
        string failure = "";
        session.BeforeFrameHooks.Add(engine =>
        {
            clock += engine.Time.UnscaledDeltaTime;
            if (hands.Release(engine))
            {
                return;
            }
            var g = engine.FindObjectOfType<gameplay>();
            if (g is null)
            {
                return;
            }
            if (engine.Ui.ModalActive)
            {
                hands.Press(engine, "CloseAd");
                return;
            }
            switch (stage)
            {
                case 0 when clock > 0.6 && hands.Press(engine, "startbus"):
                    stage = 1;
                    break;
                case 1 when clock > 2.0 && hands.Press(engine, "seat"):
                    stage = 2;
                    break;
                case 2 when clock > 2.6:
                    var plans = engine.FindObjectOfType<Drive.Parking.ParkingPlans>()?.Plans;
                    if (plans is null || plans.Count < level)
                    {
                        failure = "the yard has no plan to follow";
                        stage = 3;
                        break;
                    }
                    AddParkingPilot(g, plans[level - 1]);
                    stage = 3;
                    break;
            }
        });
        session.EndChecks.Add(engine =>
        {
            var g = engine.FindObjectOfType<gameplay>();
            if (g is null)
            {
                return null;
            }
            if (g.pr_cmpltpanel.ActiveSelf)
            {
                if (!parked)
                {
                    parked = true;
                    config.Log.Write($"The built-in driver parked on parking level {level} in {engine.Time.Time:F1} s of game time");
                    LogVerdict(engine, config);
                }
                return RouteAutopilot.ExitFinished;
            }
            if (g.pr_failpanel.ActiveSelf)
            {
                failure = "the run failed: three obstacles were touched";
            }
            else if (clock > GiveUpSeconds)
            {
                failure = $"the bus was not parked within {GiveUpSeconds:F0} s";
            }
            if (failure.Length == 0)
            {
                return null;
            }
            config.Log.Write($"The built-in driver could not finish parking level {level}: {failure}");
            return RouteAutopilot.ExitNotFinished;
        });
    }

    /// <summary>
    /// Puts the parking pilot on the bus. Its own method: a lambda in the frame hook that
    /// captured the hook's locals would make the hook allocate their closure every frame.
    /// </summary>
    private static void AddParkingPilot(gameplay g, Drive.Parking.ParkingPlan plan)
    {
        g.myplayer.AddComponent(new Drive.Parking.ParkingAutopilot
        {
            Vehicle = g.carspeed,
            Bus = g.myplayer.Transform,
            Plan = plan,
            Shift = reverse =>
            {
                if (reverse)
                {
                    g.downn();
                }
                else
                {
                    g.upp();
                }
            },
        });
    }

    /// <summary>The driving judge's verdict on the drive just won, as one log line.</summary>
    private static void LogVerdict(Engine engine, GameConfig config)
    {
        if (engine.FindObjectOfType<Drive.Judge.DriveJudge>()?.Report is not { } r)
        {
            return;
        }
        var costs = r.Costs.Count == 0 ? "nothing cost a point" : string.Join("; ", r.Costs.Select(c => $"{c.Text} -{c.Points}"));
        config.Log.Write($"The driving judge: {r.Stars} stars, score {r.Score}, {r.Seconds:F1} s against a par of {r.ParSeconds:F0} s; {costs}");
    }

    private static DriverView ViewOf(GameSession session)
    {
        Engine? engine = null;
        session.BeforeFrameHooks.Add(e => engine = e);
        return ViewOf(() => engine);
    }

    /// <summary>The route driver's view of the driving scene of <paramref name="engine"/> (found again after each scene load).</summary>
    internal static DriverView ViewOf(Func<Engine?> engine)
    {
        // The driving controller, looked up again only after a scene load destroyed the one found.
        // Its traffic groups are taken with it.
        gameplay? found = null;
        GameObject[] traffic = Array.Empty<GameObject>();
        gameplay G()
        {
            if (found is null || !GameObject.IsAlive(found.GameObject))
            {
                found = engine()?.FindObjectOfType<gameplay>() ?? throw new InvalidOperationException("The driving scene is not loaded.");
                traffic = new[] { found.car2, found.motor_cars, found.motor_cars2, found.mountain_trafic, found.stooop };
            }
            return found;
        }
        return new DriverView
        {
            Bus = () => G().myplayer.Transform,
            Speed = () => G().carspeed.Speed,
            WaitingForDoor = () =>
            {
                var g = G();
                return g.DoorWanted && g.Door_Buttonnn.Interactable;
            },
            TollOpen = () =>
            {
                // The level's arm has risen (the first window ran out) and not yet started down.
                var arm = G().myplayer.Get<toool>()?.LevelBarrier;
                return arm is null || (arm.ClipTime > 1.8f && arm.ClipTime < 2.2f);
            },
            CrossingClear = () =>
            {
                var crossing = G().myplayer.Get<train>();
                return crossing is null || (!crossing.traain!.ActiveSelf && crossing.green_light!.ActiveSelf);
            },
            Finished = () => G().pk_cmpltpanel.ActiveSelf,
            Frozen = () => G().myplayer.Get<Platform.Physics.RigidBody>() is { IsKinematic: true },
            Traffic = () =>
            {
                G();
                return traffic;
            },
            Steering = () => G().carspeed.Steer,
            LockDegrees = () =>
            {
                var v = G().carspeed;
                return v.LockAt(v.Speed / 3.6f);
            },
            Indicator = () =>
            {
                var g = G();
                return g.left_ind_light.ActiveSelf ? -1 : g.right_ind_light.ActiveSelf ? 1 : 0;
            },
        };
    }
}
