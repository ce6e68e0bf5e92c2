using System.Globalization;
using System.Numerics;
using Busway.Art;
using Busway.Layout.Levels;
using Busway.Layout.World;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Vehicle;

namespace Busway.Drive.Judge;

/// <summary>The road: its edges, the crossing and the toll, the turns and the stops.</summary>
public sealed partial class DriveJudge
{
    /// <summary>A turn of the route: where its bend begins, the way the route runs there, and the side the prompt named.</summary>
    private struct TurnCheck
    {
        public Vector2 Point;
        public Vector2 Direction;
        public bool Left;
        public bool Done;
    }

    /// <summary>The bend of a turn begins where the route has turned this far from its heading at the prompt, degrees ...</summary>
    private const float BendDegrees = 20f;

    /// <summary>... less this many metres: about where the bus's front meets the bend.</summary>
    private const float BendLeadMetres = 5f;

    /// <summary>How far past its prompt a turn's bend may lie, metres.</summary>
    private const float BendSearchMetres = 200f;

    /// <summary>A turn is judged when the bus's middle passes its point within this distance, metres.</summary>
    private const float TurnReachMetres = 15f;

    /// <summary>The road across the rails, from the crossing's middle, metres.</summary>
    private const float CrossingHalfWidth = 8f;

    /// <summary>An arm counts as up from this clip time of its rise to the same time before it is down again, seconds (the rise takes 2 s).</summary>
    private const float ArmUpFrom = 1.6f;

    private const float ArmUpTo = 2.4f;

    private TurnCheck[] _turns = [];

    /// <summary>Where each turn of the level is judged (its bend's start on the line), the line's direction there and the prompt's side, in the order of the legs.</summary>
    internal IEnumerable<(Vector2 Point, Vector2 Direction, bool Left)> TurnChecks => _turns.Select(t => (t.Point, t.Direction, t.Left));

    /// <summary>Where the tyres meet the road, in the bus's space (x across, y along): the outer edge of each wheel.</summary>
    private static readonly Vector2[] Wheels =
    {
        new(-(BusModel.FrontWheelX + TyreHalfWidth), BusDimensions.FrontAxleZ),
        new(BusModel.FrontWheelX + TyreHalfWidth, BusDimensions.FrontAxleZ),
        new(-(BusModel.RearWheelX + DualTyresHalfWidth), BusDimensions.RearAxleZ),
        new(BusModel.RearWheelX + DualTyresHalfWidth, BusDimensions.RearAxleZ),
    };

    /// <summary>Half a front tyre's width, and half the width of a rear axle's twin tyres, metres.</summary>
    private const float TyreHalfWidth = 0.15f;

    private const float DualTyresHalfWidth = 0.3f;

    private void PrepareTurns(LevelFile file)
    {
        var checks = new List<TurnCheck>();
        foreach (var leg in file.Legs)
        {
            foreach (var e in leg.Events)
            {
                if (e.Tag is not (Tags.TurnLeft or Tags.TurnRight))
                {
                    continue;
                }
                var (_, h0) = leg.PointAt(e.At);
                var end = MathF.Min(leg.Length, e.At + BendSearchMetres);
                for (var s = e.At; s < end; s += 1f)
                {
                    var (_, h) = leg.PointAt(s);
                    if (MathF.Abs(RouteLine.SignedTurn(h0, h)) < BendDegrees)
                    {
                        continue;
                    }
                    var (p, heading) = leg.PointAt(MathF.Max(e.At, s - BendLeadMetres));
                    var rad = MathUtil.Rad(heading);
                    checks.Add(new TurnCheck
                    {
                        Point = new Vector2(p.X, p.Z),
                        Direction = new Vector2(MathF.Sin(rad), MathF.Cos(rad)),
                        Left = e.Tag == Tags.TurnLeft,
                    });
                    break;
                }
            }
        }
        _turns = checks.ToArray();
    }

    /// <summary>
    /// A wheel over the road's edge (onto a kerb, a pavement, the verge) starts a kerb touch; it ends
    /// once every wheel has been back on the road a while. The body's overhangs may swing over a
    /// pavement, as a coach's do in a tight turn.
    /// </summary>
    private void Kerb(float dt, Vector2 at, Vector2 forward)
    {
        var right = new Vector2(forward.Y, -forward.X);
        var off = false;
        var ground = Ground.Street;
        for (var i = 0; i < Wheels.Length && !off; i++)
        {
            var p = at + right * Wheels[i].X + forward * Wheels[i].Y;
            ground = WorldGround.At(p);
            off = !WorldGround.IsRoad(ground);
        }
        if (_kerb.Feed(off, dt))
        {
            Note(Fault.Kerb);
            // Up a city kerb onto the pavement, or off a country road onto the grass.
            Tell(Fault.Kerb, ground == Ground.Grass ? World.ContactKind.Verge : World.ContactKind.Kerb, Vehicle.Speed / 3.6f, costsChance: false);
        }
    }

    /// <summary>The bus's front crossing the rails while the crossing is closed, or a toll lane's arm line before the arm is up.</summary>
    private void Lines(Vector2 front)
    {
        if (Crossed(_lastFront.X, front.X, WorldMap.RailX) && MathF.Abs(front.Y) < CrossingHalfWidth && !CrossingGreen.ActiveSelf)
        {
            Note(Fault.CrossingRun);
        }
        // A lane's arm hangs past its booth for the lane's own way: east of the plaza's middle on
        // the eastbound lanes, west of it on the westbound ones.
        for (var way = -1; way <= 1; way += 2)
        {
            if (!Crossed(_lastFront.X, front.X, WorldMap.TollX + way * WorldMap.TollArmOffset))
            {
                continue;
            }
            var lane = WorldMap.TollLaneAt(front.Y);
            if (lane == 0 || lane > TollArms.Count || WorldMap.TollLaneWay(lane) != way)
            {
                continue;
            }
            var arm = TollArms[lane - 1];
            if (arm.ClipTime < ArmUpFrom || arm.ClipTime > ArmUpTo)
            {
                Tally.Add(Fault.TollRun);
                if (Engine.Trace.Enabled)
                {
                    Engine.Trace.Event(TraceKinds.Judge, "toll-run lane " + lane.ToString(CultureInfo.InvariantCulture));
                }
            }
        }
    }

    private static bool Crossed(float before, float now, float line) => before < line != now < line;

    /// <summary>A turn is judged once, when the bus reaches its bend: the indicator of the prompt's side must be the one on.</summary>
    private void Turns(Vector2 at)
    {
        for (var i = 0; i < _turns.Length; i++)
        {
            ref var turn = ref _turns[i];
            if (turn.Done)
            {
                continue;
            }
            var d = at - turn.Point;
            if (d.LengthSquared() > TurnReachMetres * TurnReachMetres || Vector2.Dot(d, turn.Direction) < 0f)
            {
                continue;
            }
            turn.Done = true;
            Tally.Turns++;
            var left = LeftLamp.ActiveSelf;
            var right = RightLamp.ActiveSelf;
            var signalled = turn.Left ? left && !right : right && !left;
            if (!signalled)
            {
                Note(Fault.IndicatorMissed);
            }
            else if (Engine.Trace.Enabled)
            {
                Engine.Trace.Event(TraceKinds.Judge, turn.Left ? "indicated left" : "indicated right");
            }
        }
    }

    /// <summary>At a stop: how far the front door stands from the kerb, measured across from the bus's middle line.</summary>
    private void ArriveAtStop()
    {
        var pos = Transform.Position;
        var forward = Flat(Transform.Forward);
        var door = FrontDoor.Position;
        var alongDoor = Vector2.Dot(new Vector2(door.X - pos.X, door.Z - pos.Z), forward);
        var axis = new Vector2(pos.X, pos.Z) + forward * alongDoor;
        var (right, _) = WorldGround.Across(axis, MathUtil.Heading(Transform.Forward));
        var metres = MathF.Max(0f, right - _footHalf.X);
        Tally.AddStop(metres);
        if (Engine.Trace.Enabled)
        {
            Engine.Trace.Event(TraceKinds.Judge, string.Format(CultureInfo.InvariantCulture, "stop {0}: door {1:0.0} m from the kerb", Tally.Stops, metres));
        }
    }
}
