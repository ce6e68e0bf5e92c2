using Busway.Platform.Core;

namespace Busway.Ads;

/// <summary>Lays out the advert controller of a scene.</summary>
public static class AdsLayout
{
    /// <summary>Adds the advert controller's object to <paramref name="scene"/>; with adverts off, adds nothing and returns null.</summary>
    public static GameObject? AddController(Scene scene, GameConfig config)
    {
        if (config.NoAds)
        {
            return null;
        }
        var go = new GameObject(scene, "AdmobController");
        go.Add<AdmobController>();
        return go;
    }
}
