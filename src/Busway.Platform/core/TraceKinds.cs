namespace Busway.Platform.Core;

/// <summary>
/// Every event kind a trace line can have, and the fixed details of the kinds that have them.
/// This is the one list: docs/TRACE.md lists the same words, a test holds the two together and
/// checks that every call of <see cref="EventTrace.Event"/> in the code passes a kind from here.
/// </summary>
public static class TraceKinds
{
    // Lines with fields of their own (each has an EventTrace method).
    public const string Trace = "trace";
    public const string Load = "load";
    public const string Unload = "unload";
    public const string Active = "active";
    public const string Destroy = "destroy";
    public const string Play = "play";
    public const string Stop = "stop";
    public const string SoundOn = "sound-on";
    public const string SoundOff = "sound-off";
    public const string Volume = "volume";
    public const string TimeScale = "timescale";
    public const string Pref = "pref";
    public const string Label = "label";
    public const string Interactable = "interactable";
    public const string Seq = "seq";

    /// <summary>The bus on a route, written with the generic <see cref="EventTrace.Fields"/> line.</summary>
    public const string Bus = "bus";
    public const string Exit = "exit";

    // Lines with one text field, the detail "d" (EventTrace.Event).
    public const string Button = "button";
    public const string Refused = "refused";
    public const string Input = "input";
    public const string InputFailed = "input-failed";
    public const string Haptic = "haptic";
    public const string Controls = "controls";
    public const string Vibrate = "vibrate";
    public const string Link = "link";
    public const string Log = "log";
    public const string Quit = "quit";
    public const string Advert = "advert";
    public const string Signal = "signal";
    public const string Crash = "crash";
    public const string Judge = "judge";
    public const string Notice = "notice";

    /// <summary>The kinds whose lines carry fields of their own, in the order docs/TRACE.md lists them.</summary>
    public static readonly IReadOnlyList<string> WithFields =
    [
        Trace, Load, Unload, Active, Destroy, Play, Stop, SoundOn, SoundOff, Volume, TimeScale, Pref, Label, Interactable, Seq, Bus, Exit,
    ];

    /// <summary>The kinds whose lines carry one detail, in the order docs/TRACE.md lists them.</summary>
    public static readonly IReadOnlyList<string> WithDetail =
    [
        Button, Refused, Input, InputFailed, Haptic, Controls, Vibrate, Link, Log, Quit, Advert, Signal, Crash, Judge, Notice,
    ];
}

/// <summary>The details of "haptic" lines.</summary>
public static class HapticDetails
{
    public const string Heavy = "heavy";
    public const string Selection = "selection";
    public const string Vibrate = "vibrate";

    public static readonly IReadOnlyList<string> All = [Heavy, Selection, Vibrate];
}

/// <summary>The details of "controls" lines: the on-screen control scheme selected, by index.</summary>
public static class ControlsDetails
{
    public static readonly IReadOnlyList<string> Schemes = ["scheme 0", "scheme 1", "scheme 2", "scheme 3"];
}

/// <summary>
/// The details of "advert" lines that the local advert service writes itself (what went on and
/// off the screen, and presses on house adverts); the advert controller's own details are listed
/// with it in the game.
/// </summary>
public static class AdServiceDetails
{
    public const string CardUpInterstitial = "card-up interstitial";
    public const string CardUpEngine = "card-up engine";
    public const string CardClosed = "card-closed";

    /// <summary>Prefix of a press on a house advert: "clicked " and the promotion's id.</summary>
    public const string ClickedPrefix = "clicked ";

    /// <summary>The fixed details; the "clicked ID" details follow from the promotions the game hands the service.</summary>
    public static readonly IReadOnlyList<string> Fixed = [CardUpInterstitial, CardUpEngine, CardClosed];
}
