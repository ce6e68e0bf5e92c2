namespace Busway.Platform.Render;

/// <summary>What a renderer shows, for the quality preset's densities.</summary>
public enum RenderDetail
{
    /// <summary>The world itself: always drawn.</summary>
    None,

    /// <summary>Small props (trees, lamps, parked cars, roof units).</summary>
    Prop,

    /// <summary>A traffic vehicle.</summary>
    Traffic,
}
