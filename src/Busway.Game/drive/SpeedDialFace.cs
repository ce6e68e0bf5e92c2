using System.Globalization;
using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Ui;
using Busway.Platform.Vehicle;

namespace Busway.Drive;

/// <summary>
/// The speedometer's numbers, in the unit its <see cref="VehicleSettings"/> says: each number sits
/// where the needle points at that speed, by the needle's own rule (3 degrees per km/h, and in
/// miles per hour 0.62 degrees per km/h, about one per mile per hour). In km/h the face reads 0 to
/// 80 in steps of 20; in mph 0 to 60 in steps of 20 with dots between, since the needle then
/// sweeps a third of the dial. The face is laid out again only when the unit changes.
/// </summary>
public sealed class SpeedDialFace : Component, ITickable
{
    public const float KmPerMile = 1.609344f;

    public VehicleSettings U = null!;

    /// <summary>The number labels, as many as the longer face needs.</summary>
    public Label[] Marks = [];

    /// <summary>The dots between the numbers (mph).</summary>
    public Image[] Dots = [];

    public Label Unit = null!;

    /// <summary>The dial's centre in reference pixels and the radius the numbers sit on.</summary>
    public Vector2 Centre;

    public float Radius = 60f;

    /// <summary>The needle's screen angle at 0, degrees counter-clockwise from the right.</summary>
    public float RestAngle = 225f;

    private int _shown = -1;

    public void Tick()
    {
        if (U.SpeedUnit != _shown)
        {
            Layout(U.SpeedUnit);
        }
    }

    /// <summary>The needle's turn in degrees at <paramref name="kmh"/>, by the speedometer's rule for <paramref name="speedUnit"/>.</summary>
    public static float NeedleDegrees(float kmh, int speedUnit) => (speedUnit != 0 ? 0.62f : 3f) * kmh;

    /// <summary>The numbers the face shows for a unit.</summary>
    public static int[] Numbers(int speedUnit) => speedUnit != 0 ? new[] { 0, 20, 40, 60 } : new[] { 0, 20, 40, 60, 80 };

    private void Layout(int speedUnit)
    {
        _shown = speedUnit;
        var mph = speedUnit != 0;
        var numbers = Numbers(speedUnit);
        for (var i = 0; i < Marks.Length; i++)
        {
            var m = Marks[i];
            m.GameObject.SetActive(i < numbers.Length);
            if (i >= numbers.Length)
            {
                continue;
            }
            var kmh = mph ? numbers[i] * KmPerMile : numbers[i];
            var p = At(NeedleDegrees(kmh, speedUnit), Radius);
            m.Rect = new UiRect(p.X - 14, p.Y - 9, 28, 18);
            m.Text = numbers[i].ToString(CultureInfo.InvariantCulture);
            m.FontSize = mph ? 12f : 14f;
        }
        for (var i = 0; i < Dots.Length; i++)
        {
            var d = Dots[i];
            d.GameObject.SetActive(mph);
            var p = At(NeedleDegrees((10 + 20 * i) * KmPerMile, speedUnit), Radius + 14f);
            d.Rect = new UiRect(p.X - 2.5f, p.Y - 2.5f, 5f, 5f);
        }
        Unit.Text = mph ? "mph" : "km/h";
    }

    private Vector2 At(float needleDegrees, float r)
    {
        var a = (RestAngle - needleDegrees) * MathF.PI / 180f;
        return new Vector2(Centre.X + MathF.Cos(a) * r, Centre.Y - MathF.Sin(a) * r);
    }
}
