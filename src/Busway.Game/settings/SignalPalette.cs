using Busway.Platform.Ui;

namespace Busway.Settings;

/// <summary>
/// The colours that tell the player something: go and stop (level-crossing lamps, the engine
/// button, the gear ring, the paid sign), the indicators, caution, and the route guidance.
/// Everything that shows such a signal, and any guidance display, reads its colour here, so that
/// the colour-blind-safe palette reaches all of them. The safe palette takes the blue, vermilion
/// and yellow of the Okabe-Ito set, which stay apart for red-green colour blindness; the lamps
/// keep their places (stop above go) as a second cue.
/// </summary>
public sealed record SignalPalette
{
    public required string Name { get; init; }

    /// <summary>Go, open, running, paid.</summary>
    public required UiColor Go { get; init; }

    /// <summary>Stop, closed, off.</summary>
    public required UiColor Stop { get; init; }

    /// <summary>Attention without a stop: flashers, warnings.</summary>
    public required UiColor Caution { get; init; }

    /// <summary>The indicator lamps.</summary>
    public required UiColor Indicator { get; init; }

    /// <summary>The way to go: route arrows, the guidance.</summary>
    public required UiColor Guide { get; init; }

    public static readonly SignalPalette Standard = new()
    {
        Name = "standard",
        Go = UiColor.Hex(0x2aff5a),
        Stop = UiColor.Hex(0xff2a1a),
        Caution = UiColor.Hex(0xffb020),
        Indicator = UiColor.Hex(0x00e676),
        Guide = UiColor.Hex(0xffd600),
    };

    public static readonly SignalPalette ColourBlindSafe = new()
    {
        Name = "colour-blind safe",
        Go = UiColor.Hex(0x2f8fe0),
        Stop = UiColor.Hex(0xe0601a),
        Caution = UiColor.Hex(0xf0e442),
        Indicator = UiColor.Hex(0x56b4e9),
        Guide = UiColor.Hex(0xf0e442),
    };
}
