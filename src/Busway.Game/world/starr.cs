using Busway.Platform.Core;

namespace Busway.World;

/// <summary>Shows the start picture for the first 2 s of scaled time after the scene starts.</summary>
public sealed class starr : Component
{
    public GameObject? start_pic;

    protected override void OnStarted() => StartSequence(loadstart(), nameof(loadstart));

    private IEnumerable<float> loadstart()
    {
        yield return 2f;
        start_pic!.SetActive(false);
    }
}
