using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Menu;

/// <summary>Fills a bar over <see cref="seconds"/> of scaled time, counted from each activation of its object.</summary>
public sealed class LoadingBar : Component, ITickable
{
    public Image bar = null!;

    public float seconds = mainmanu.LoadingSeconds;

    private double _since;

    protected override void OnEnabled()
    {
        _since = Time.Time;
        bar.Fill = 0f;
    }

    public void Tick() => bar.Fill = seconds <= 0f ? 1f : (float)Math.Clamp((Time.Time - _since) / seconds, 0d, 1d);
}
