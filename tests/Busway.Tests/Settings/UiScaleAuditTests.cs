/*
 * Presses through the game's screens for each pairing of window size and UI scale and measures the
 * controls at each stop. A test sets size and scale with At, then alternates presses with Look,
 * which runs a frame and adds what Problems finds in the rectangles from Controls to one list.
 * That list is asserted empty only at the end, so a failing case reports the whole walk at once.
 * The presses must keep their order, since each starts from the screen the one before left. The
 * cockpit walk is run from a second class over the same cases.
 */
using System.Numerics;
using Busway.Drive;
using Busway.Platform.Core;
using Busway.Platform.Input;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;
using Busway.Progress;
using Busway.Settings;
using Busway.Tests.Drive;
using Busway.Tests.Harness;

namespace Busway.Tests.Settings;

/// <summary>
/// Every control the player can reach, at every UI scale and on the window shapes the game is
/// played on: wholly on screen, clear of every other control, and pressable at its centre.
/// Each screen is walked as a player gets to it.
/// </summary>
public sealed class UiScaleAuditTests
{
    /// <summary>
    /// Crosses the five window sizes with each UI scale, one test case per pair. The values go in
    /// as width, height, scale, the order in which the test methods take them.
    /// </summary>
    public static TheoryData<int, int, int> Shapes()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (1280, 1024) })
        {
            foreach (var scale in UserSettings.UiScales)
            {
                d.Add(w, h, scale);
            }
        }
        return d;
    }

    /// <summary>
    /// Buttons and pedals count whether or not they are raycast targets. Anything else must be a
    /// raycast target directly under one of the two scheme objects; an element without a parent
    /// matches neither name.
    /// </summary>
    private static bool IsControl(UiElement e) =>
        e is Button or PedalButton || (e.RaycastTarget && e.GameObject.Parent?.Name is "scheme_buttons" or "scheme_wheel");

    /// <summary>
    /// The controls on show, with their window rectangles: buttons, pedals and the steering
    /// controls that no panel covers (no backdrop, card or lock drawn over their centre, which
    /// keep the player out on purpose).
    /// </summary>
    internal static List<(UiElement Element, UiRect Rect)> Controls(Engine engine)
    {
        var list = new List<UiElement>();
        engine.Ui.CollectElements(list);
        var size = engine.Ui.ScreenSize;
        var controls = new List<(UiElement, UiRect)>();
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!IsControl(e))
            {
                continue;
            }
            var r = e.ScreenRect(size.X, size.Y);
            var covered = false;
            // Elements later in the list are taken as drawn over earlier ones, so only those after
            // i can cover it.
            for (var k = i + 1; k < list.Count && !covered; k++)
            {
                // Another control on top is not a cover: both stay in the result, so that Problems
                // can report them as overlapping. A raycast target above or below this control in
                // the object tree does not hide it either.
                covered = list[k].RaycastTarget && !IsControl(list[k]) && !Nested(e, list[k])
                    && list[k].ScreenRect(size.X, size.Y).Contains(r.Centre);
            }
            if (!covered)
            {
                controls.Add((e, r));
            }
        }
        return controls;
    }

    /// <summary>What is wrong with the screen on show, one line each; empty when nothing is.</summary>
    internal static List<string> Problems(Engine engine, string screen)
    {
        var problems = new List<string>();
        var size = engine.Ui.ScreenSize;
        var controls = Controls(engine);
        for (var i = 0; i < controls.Count; i++)
        {
            var (e, r) = controls[i];
            // Half a pixel of slack absorbs rounding: on a 1280 wide window a right edge at 1280.4
            // passes and one at 1280.6 is reported.
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > size.X + 0.5f || r.Y + r.H > size.Y + 0.5f)
            {
                problems.Add($"{screen}: {e.GameObject.Path} lies off the screen at {Show(r)}");
            }
            // Starting after i compares each pair once and never a control with itself.
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (o, q) = controls[j];
                if (Overlap(r, q) && !Nested(e, o))
                {
                    problems.Add($"{screen}: {e.GameObject.Path} {Show(r)} and {o.GameObject.Path} {Show(q)} overlap");
                }
            }
        }
        return problems;
    }

    private static bool Nested(UiElement a, UiElement b) => IsUnder(a.GameObject, b.GameObject) || IsUnder(b.GameObject, a.GameObject);

    /// <summary>
    /// The walk starts at the parent, so an object is not under itself, and two elements on the
    /// same object do not count as nested.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The rectangles must share more than half a pixel on both axes. With a spanning 100 to 300, a
    /// neighbour starting at 300 only touches it (300 &lt; 299.5 is false), while one starting at
    /// 299 overlaps if their heights do too.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;

    private static string Show(UiRect r) => $"({r.X:F0},{r.Y:F0} {r.W:F0}x{r.H:F0})";

    private static void At(GameHarness h, int w, int ht, int scale)
    {
        h.Engine.Ui.ScreenSize = new Vector2(w, ht);
        h.PlayerSettings.Update(s => s with { UiScale = scale });
    }

    /// <summary>
    /// Runs a frame before measuring, so that the last press or settings change can take effect on
    /// screen first.
    /// </summary>
    private static void Look(GameHarness h, List<string> problems, string screen)
    {
        h.Frame();
        problems.AddRange(Problems(h.Engine, screen));
    }

    /// <summary>Walks each section of the open settings panel, from its first row and scrolled to its last.</summary>
    private static void LookAtSettings(GameHarness h, List<string> problems, string where)
    {
        // The caller must have opened the settings already; the closing press on back returns to
        // the screen they were opened from, where the caller's walk goes on.
        var panel = h.Find<SettingsPanel>();
        for (var i = 0; i < panel.Sections.Length; i++)
        {
            panel.ShowSection(i);
            Look(h, problems, $"{where} settings {panel.Sections[i].Title}");
            // Scrolls once per row, so the count follows the section's length.
            for (var k = 0; k < panel.Sections[i].Rows.Count; k++)
            {
                panel.Scrolldown();
            }
            Look(h, problems, $"{where} settings {panel.Sections[i].Title} at its end");
        }
        h.Press(SettingsPanel.BackOperation);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_fits(int w, int ht, int scale)
    {
        using var h = GameHarness.Menu();
        At(h, w, ht, scale);
        var problems = new List<string>();
        Look(h, problems, "main menu");
        h.Press(SettingsPanel.OpenOperation);
        LookAtSettings(h, problems, "menu");
        h.Press("maintoexit");
        Look(h, problems, "exit");
        h.Press("exittomain");
        h.Press("maintocar");
        Look(h, problems, "showroom");
        h.Press("cartomode");
        Look(h, problems, "modes");
        h.Press("modetopick");
        Look(h, problems, "pick-and-drop levels");
        // Back to the modes, already checked above, only to reach the parking levels from there.
        h.Press("picktomode");
        h.Press("modetoparking");
        Look(h, problems, "parking levels");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The cockpit's checks; its class of its own (<see cref="UiScaleCockpitAuditTests"/>) runs them beside the others.</summary>
    internal static void CockpitFits(int w, int ht, int scale)
    {
        using var h = DriveFixture.Level(GameMode.PickDrop, 1);
        At(h, w, ht, scale);
        var problems = new List<string>();
        Look(h, problems, "cockpit");
        h.Press("startbus");
        h.RunFrames(2);
        Look(h, problems, "cockpit, engine on, belt warning");
        h.Press("switchcamera");
        Look(h, problems, "cockpit view");
        for (var i = 0; i < 2; i++)
        {
            h.Press("controlchange");
            // The scheme's name is read right after the press, before Look runs its frame, so a
            // problem is listed under the scheme just switched to.
            Look(h, problems, "cockpit, scheme " + h.G().canGroup.Get<MobileControlSelector>()!.Scheme);
        }
        h.Press("pause");
        Look(h, problems, "pause");
        h.Press(SettingsPanel.OpenOperation);
        LookAtSettings(h, problems, "pause");
        h.Press("resume");
        // Switches the panel on directly instead of driving the route to its end. Resuming first
        // takes the walk out of the pause screen.
        h.G().pk_cmpltpanel.SetActive(true);
        Look(h, problems, "level complete");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_parking_screens_fit(int w, int ht, int scale)
    {
        using var h = DriveFixture.Level(GameMode.Parking, 1);
        At(h, w, ht, scale);
        var problems = new List<string>();
        Look(h, problems, "parking");
        h.Press("pause");
        Look(h, problems, "parking paused");
        h.Press("resume");
        // Shown directly, without having to fail the level.
        h.G().pr_failpanel.SetActive(true);
        Look(h, problems, "parking failed");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>The cockpit of a route at every size and scale: the same audit as <see cref="UiScaleAuditTests"/>.</summary>
public sealed class UiScaleCockpitAuditTests
{
    /// <summary>
    /// MemberData looks the name up in the class that holds the test, so the cases are passed on
    /// here.
    /// </summary>
    public static TheoryData<int, int, int> Shapes() => UiScaleAuditTests.Shapes();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_cockpit_fits(int w, int ht, int scale) => UiScaleAuditTests.CockpitFits(w, ht, scale);
}
