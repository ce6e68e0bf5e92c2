using Busway.Platform.Core;

namespace Busway.Platform.Haptics;

/// <summary>Haptic pulses: on the desktop a camera shake (heavy) or a small tick (selection).</summary>
public sealed class HapticsManager : Component
{
    public int HeavyImpacts { get; private set; }

    public int Selections { get; private set; }

    public void HeavyImpact()
    {
        HeavyImpacts++;
        Engine.Trace.Event("haptic", "heavy");
    }

    public void Selection()
    {
        Selections++;
        Engine.Trace.Event("haptic", "selection");
    }
}
