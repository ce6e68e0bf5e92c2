using Busway.Platform.Core;

namespace Busway.World;

/// <summary>Blinks two lights in turn, one second each, while its object is active.</summary>
public sealed class lgts : Component
{
    public GameObject? light1;
    public GameObject? light2;

    protected override void OnStarted() => Begin();

    /// <summary>Starts one more blinking chain, without touching the lights first.</summary>
    public void lgt() => StartSequence(loadparking_fail(), nameof(loadparking_fail));

    private void Begin()
    {
        light1!.SetActive(true);
        StartSequence(loadparking_fail(), nameof(loadparking_fail));
    }

    private IEnumerable<float> loadparking_fail()
    {
        yield return 1f;
        light1!.SetActive(false);
        light2!.SetActive(true);
        yield return 1f;
        light2.SetActive(false);
        // This chain ends here; the next one carries the blinking on.
        Begin();
    }
}
