namespace Busway.Platform.Render;

/// <summary>What a renderer shows, for the quality preset's densities and the mirrors' detail distance.</summary>
public enum RenderDetail
{
    /// <summary>The world itself: always drawn.</summary>
    None,

    /// <summary>Small props (trees, lamps, parked cars, roof units, rocks, rails).</summary>
    Prop,

    /// <summary>A traffic vehicle.</summary>
    Traffic,
}
