using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Drive;

/// <summary>While its object is active, blinks lamp objects and a dashboard image at indicator rate; off when it goes.</summary>
public sealed class Blinker : Component, ITickable
{
    public GameObject[] Lamps = Array.Empty<GameObject>();

    /// <summary>The dashboard's indicator image; the bus's own lamps blink without one.</summary>
    [LayoutOptional]
    public Image? Image;
    public float Period = 0.7f;

    private double _since;

    protected override void OnEnabled()
    {
        _since = Time.UnscaledTime;
        Show(true);
    }

    protected override void OnDisabled() => Show(false);

    public void Tick() => Show((Time.UnscaledTime - _since) % Period < Period * 0.5f);

    private void Show(bool on)
    {
        for (var i = 0; i < Lamps.Length; i++)
        {
            Lamps[i].SetActive(on);
        }
        if (Image is not null)
        {
            Image.Color = Image.Color.WithAlpha(on ? (byte)255 : (byte)60);
        }
    }
}
