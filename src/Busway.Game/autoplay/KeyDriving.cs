using Busway.Platform.Core;
using Busway.Platform.Input;

namespace Busway.Autoplay;

/// <summary>
/// The keyboard, as a player drives with it: the arrow keys go down and up through the input
/// state, never the pad's axes. Each key is held at least <see cref="TapSeconds"/> and, once let
/// go, stays up at least as long, so the driver taps no faster than a person does. A held
/// steering key runs the wheel out to full lock and a released one lets it run back to the
/// centre, so a partial turn is tapped: Left or Right goes down while the wheel, taken over time,
/// has turned less than wished and comes up once it has turned more, or has gone
/// <see cref="MaxOvershoot"/> past the wish. The speed is kept in a band by taps of Up and Down;
/// a stop is the Down key held (it brakes gently, then firmly). Throttle and brake are never down
/// together, nor Left and Right.
/// </summary>
public sealed class KeyDriving : IRouteDriving
{
    /// <summary>The shortest press and the shortest gap between presses of one key, seconds.</summary>
    public const float TapSeconds = 0.06f;

    /// <summary>A wish closer to the centre than this lets the wheel go.</summary>
    public const float CentreBand = 0.03f;

    /// <summary>The most the wheel's turn, summed over time, may owe or be ahead of the wish (wheel-seconds); it bounds the swing.</summary>
    public const float MaxSteerDebt = 0.012f;

    /// <summary>The key comes up once the wheel has gone this far past the wish, whatever it owes.</summary>
    public const float MaxOvershoot = 0.12f;

    public const Key Throttle = Key.Up;
    public const Key Brake = Key.Down;
    public const Key SteerLeft = Key.Left;
    public const Key SteerRight = Key.Right;

    // Throttle goes down this far (km/h) below the target and up again close to it; the brake
    // this far above it and up again close to it. The bus coasts in between.
    private const float GasOnBelow = 1.5f;
    private const float GasOffBelow = 0.3f;
    private const float BrakeOnAbove = 2.5f;
    private const float BrakeOffAbove = 0.8f;

    private readonly KeyFinger _gas = new(Throttle);
    private readonly KeyFinger _brake = new(Brake);
    private readonly KeyFinger _left = new(SteerLeft);
    private readonly KeyFinger _right = new(SteerRight);
    private double _lastDrive;
    private int _side;
    private float _steerDebt;

    public void Hold(Engine engine)
    {
        var input = engine.Input;
        var now = engine.Time.UnscaledTime;
        _lastDrive = now;
        _side = 0;
        _steerDebt = 0f;
        Wheel(input, now, left: false, right: false);
        Pedals(input, now, gas: false, brake: true);
    }

    public void Drive(Engine engine, float wantedSteer, float wheel, float targetKmh, float speedKmh)
    {
        var input = engine.Input;
        var now = engine.Time.UnscaledTime;

        // Taps steer by their share of the time, so the wheel's mean, not its latest position,
        // is what has to meet the wish.
        var dt = (float)Math.Clamp(now - _lastDrive, 0.0, 0.1);
        _lastDrive = now;
        var side = wantedSteer > CentreBand ? 1 : wantedSteer < -CentreBand ? -1 : 0;
        if (side != _side)
        {
            _side = side;
            _steerDebt = 0f;
        }
        _steerDebt = Math.Clamp(_steerDebt + (wantedSteer - wheel) * side * dt, -MaxSteerDebt, MaxSteerDebt);
        var turn = side != 0 && _steerDebt > 0f && (wheel - wantedSteer) * side < MaxOvershoot;
        var left = turn && side < 0;
        var right = turn && side > 0;
        Wheel(input, now, left, right);

        if (targetKmh < 0.5f)
        {
            Pedals(input, now, gas: false, brake: true);
            return;
        }
        var shortBy = targetKmh - speedKmh;
        var gas = _gas.Down ? shortBy > GasOffBelow : shortBy > GasOnBelow;
        var brake = _brake.Down ? -shortBy > BrakeOffAbove : -shortBy > BrakeOnAbove;
        Pedals(input, now, gas, brake);
    }

    // Each pair lets go of one key before the other goes down, so they never cancel out.
    private void Wheel(InputState input, double now, bool left, bool right)
    {
        _left.Want(input, now, left && !_right.Down);
        _right.Want(input, now, right && !_left.Down);
        _left.Want(input, now, left && !_right.Down);
    }

    private void Pedals(InputState input, double now, bool gas, bool brake)
    {
        _gas.Want(input, now, gas && !_brake.Down);
        _brake.Want(input, now, brake && !_gas.Down);
        _gas.Want(input, now, gas && !_brake.Down);
    }

    /// <summary>One key under a finger: it changes no sooner than <see cref="TapSeconds"/> after its last change.</summary>
    private sealed class KeyFinger(Key key)
    {
        private double _since = double.NegativeInfinity;

        public bool Down { get; private set; }

        public void Want(InputState input, double now, bool down)
        {
            if (down == Down || now - _since < TapSeconds - 1e-6)
            {
                return;
            }
            Down = down;
            _since = now;
            input.SetKey(key, down);
        }
    }
}
