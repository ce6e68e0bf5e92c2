using Busway.Platform.Core;
using Busway.Platform.Physics;

namespace Busway.World.Traffic;

/// <summary>
/// Lets one flow at a time through a place where traffic lanes cross, merge or share road. Each
/// approach has a hold zone at its stop line and a sensor on the stretch before it; the
/// <see cref="box"/> sensor covers every lane from its stop line to where it leaves the place.
/// Rules, each fixed step:
/// <list type="bullet">
/// <item>The approach that has the junction keeps its zone off; every other zone is on.</item>
/// <item>It gives the junction up once the box is empty and no vehicle comes on it, or, when
/// another approach is waiting, once it has had it for <see cref="Slice"/> seconds and the box is
/// empty.</item>
/// <item>A free junction with an empty box goes to the next approach (in turn after the last one)
/// that has a vehicle coming, early enough that a lone vehicle drives through without a stop.</item>
/// </list>
/// A zone comes on only while the box is empty, so a vehicle it catches stands short of the box;
/// and where all that is in the box stands in one approach's zone (vehicles laid out there), that
/// approach goes. So the junction is never held by a vehicle that waits for it, and no two
/// approaches wait for each other.
/// </summary>
public sealed class TrafficJunction : Component, IFixedStep
{
    /// <summary>The place itself: every lane from its stop line to where it leaves.</summary>
    public TrafficSensor? Box;

    /// <summary>Per approach: the hold zone at its stop line.</summary>
    public HoldZone?[] Zones = Array.Empty<HoldZone?>();

    /// <summary>Per approach: the stretch before its stop line, its zone included.</summary>
    public TrafficSensor?[] Approaches = Array.Empty<TrafficSensor?>();

    private int _last = -1;

    /// <summary>Seconds an approach keeps the junction while another one waits.</summary>
    public float Slice { get; set; } = 6f;

    /// <summary>The approach that has the junction now; -1 for none.</summary>
    public int Owner { get; private set; } = -1;

    /// <summary>Seconds the owner has had the junction.</summary>
    public float Held { get; private set; }

    public void FixedStep(float dt)
    {
        var n = Zones.Length;
        var inBox = Box?.Count ?? 0;
        var clear = inBox == 0;
        if (!clear && Box is not null)
        {
            // Everything in the box stands in one approach's zone (it was there when the zone came
            // on, as at the start): that approach goes, else nothing would ever clear the box.
            for (var i = 0; i < n; i++)
            {
                if (i != Owner && Zones[i] is { } z && Box.Shared(z) == inBox)
                {
                    Owner = i;
                    _last = i;
                    Held = 0f;
                    break;
                }
            }
        }
        if (Owner >= 0)
        {
            Held += dt;
            if (clear && (Coming(Owner) == 0 || Held >= Slice && OthersComing()))
            {
                Owner = -1;
            }
        }
        if (Owner < 0 && clear)
        {
            for (var k = 1; k <= n; k++)
            {
                var i = (_last + k + n) % n;
                if (Coming(i) > 0)
                {
                    Owner = i;
                    _last = i;
                    Held = 0f;
                    break;
                }
            }
        }
        for (var i = 0; i < n; i++)
        {
            if (Zones[i] is { } z)
            {
                z.On = i != Owner;
            }
        }
    }

    private int Coming(int i) => Approaches[i]?.Count ?? 0;

    private bool OthersComing()
    {
        for (var i = 0; i < Approaches.Length; i++)
        {
            if (i != Owner && Coming(i) > 0)
            {
                return true;
            }
        }
        return false;
    }
}
