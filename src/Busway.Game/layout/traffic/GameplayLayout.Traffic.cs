using Busway.Layout.Traffic;

namespace Busway.Layout;

public static partial class GameplayLayout
{
    /// <summary>The AI traffic of every level file, in the traffic groups; laid out once the bus exists, for the zone behind it.</summary>
    private sealed partial class Builder
    {
        private void Traffic()
        {
            var groups = new TrafficGroups(_g.car2, _g.motor_cars, _g.motor_cars2, _g.mountain_trafic, _g.stooop);
            _g.stp = TrafficLayout.Build(_scene, groups, _config.Levels, _level, _bus, _mats.Solid, _worldParts.TollBarriers).Stp;
        }
    }
}
