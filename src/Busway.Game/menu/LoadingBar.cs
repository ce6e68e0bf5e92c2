using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Menu;

/// <summary>Fills a bar over <see cref="Seconds"/> of scaled time, counted from each activation of its object.</summary>
public sealed class LoadingBar : Component, ITickable
{
    public Image Bar = null!;

    public float Seconds = mainmanu.LoadingSeconds;

    private double _since;

    protected override void OnEnabled()
    {
        _since = Time.Time;
        Bar.Fill = 0f;
    }

    public void Tick() => Bar.Fill = Seconds <= 0f ? 1f : (float)Math.Clamp((Time.Time - _since) / Seconds, 0d, 1d);
}
