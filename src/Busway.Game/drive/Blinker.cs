using Busway.Platform.Core;
using Busway.Platform.Ui;

namespace Busway.Drive;

/// <summary>While its object is active, blinks lamp objects and a dashboard image at indicator rate; off when it goes.</summary>
public sealed class Blinker : Component, ITickable
{
    public GameObject[] lamps = Array.Empty<GameObject>();
    public Image? image;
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
        for (var i = 0; i < lamps.Length; i++)
        {
            lamps[i].SetActive(on);
        }
        if (image is not null)
        {
            image.Color = image.Color.WithAlpha(on ? (byte)255 : (byte)60);
        }
    }
}
