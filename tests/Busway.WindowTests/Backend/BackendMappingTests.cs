using Busway.Platform.Input;
using Busway.Raylib;

namespace Busway.WindowTests.Backend;

/// <summary>The backend's pure mappings; nothing here touches a window or the sound device.</summary>
public sealed class BackendMappingTests
{
    [Theory]
    [InlineData(1, null, 4)]
    [InlineData(2, null, 4)]
    [InlineData(3, null, 4)]
    [InlineData(4, null, null)]     // from four cores on, Mesa's one thread per core is best
    [InlineData(6, null, null)]
    [InlineData(2, "2", null)]      // a count the player set stays theirs
    [InlineData(2, "", null)]
    public void A_small_machine_rasterises_with_more_threads_than_cores(int cores, string? alreadySet, int? expected) =>
        Assert.Equal(expected, RasterThreads.For(cores, alreadySet));

    [Fact]
    public void Every_platform_key_is_read_from_the_keyboard()
    {
        var mapped = new HashSet<Key>();
        foreach (var (key, _) in InputMapper.KeyMap)
        {
            mapped.Add(key);
        }
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        Assert.DoesNotContain(Key.None, mapped);
    }

    [Fact]
    public void Every_gamepad_button_is_read_from_the_pad_once()
    {
        var mapped = InputMapper.PadMap.Select(p => p.Pad).ToList();
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(Enum.GetValues<PadButton>().Where(b => b != PadButton.None).OrderBy(b => b), mapped.OrderBy(b => b));
        Assert.Equal(InputMapper.PadMap.Length, InputMapper.PadMap.Select(p => p.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(0.05f, 0.12f, 0f)]
    [InlineData(0.12f, 0.12f, 0f)]      // the edge of the dead zone still reads rest
    [InlineData(0.56f, 0.12f, 0.5f)]    // beyond it the rest of the travel stretches to the full range
    [InlineData(-1f, 0.12f, -1f)]
    [InlineData(1.4f, 0.12f, 1f)]
    [InlineData(0.3f, 0f, 0.3f)]        // no dead zone: as read
    [InlineData(0.3f, 0.4f, 0f)]
    [InlineData(-0.7f, 0.4f, -0.5f)]
    public void The_stick_has_the_players_dead_zone(float axis, float deadZone, float expected)
    {
        Assert.Equal(expected, InputMapper.Stick(axis, deadZone), 4);
    }

    [Theory]
    [InlineData(-1f, 1f)]     // full left is raylib's 1
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]      // full right is raylib's 0
    [InlineData(-0.5f, 0.75f)]
    [InlineData(3f, 0f)]      // out of range clamps
    [InlineData(-3f, 1f)]
    public void Pan_maps_left_to_left(float pan, float expected)
    {
        Assert.Equal(expected, RaylibAudio.ToRaylibPan(pan), 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]     // at rest
    [InlineData(-0.97f, 0f)]  // rest jitter stays zero
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    public void Trigger_axis_becomes_a_pedal_amount(float axis, float expected)
    {
        Assert.Equal(expected, InputMapper.Trigger(axis), 4);
    }

    [Theory]
    [InlineData(new double[] { }, 0)]
    [InlineData(new double[] { 5 }, 5)]
    [InlineData(new double[] { 9, 1, 5 }, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    public void Median_of_frame_times(double[] values, double expected)
    {
        Assert.Equal(expected, RaylibHost.Median(values), 6);
    }
}
