using System.Globalization;
using System.Text;

namespace TorqueTrails.Game.Riding;

/// <summary>
/// How the bike looked after one physics step of a ride, in whole numbers: the body's place in
/// millimetres and its pitch, the two wheels' spin and the swing arm's angle in hundredths of a degree,
/// the fork's travel in millimetres, and whether the rider sat on it (<see cref="RiderShown"/>).
/// Angles are kept within a half turn either way.
/// </summary>
public readonly record struct GhostPose(int X, int Y, int Angle, int FrontWheel, int RearWheel, int Fork, int Arm, int Flags)
{
    public const int RiderShown = 1;

    /// <summary>The largest coordinate a pose holds (a thousand kilometres), so a damaged file is refused rather than drawn.</summary>
    public const int MaxCoordinate = 1_000_000_000;
    public const int HalfTurn = 18000;
    public const int MaxFork = 100_000;

    public const int Fields = 8;

    public bool Rider => (Flags & RiderShown) != 0;

    public void Append(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(X.ToString(c)).Append(' ').Append(Y.ToString(c)).Append(' ').Append(Angle.ToString(c)).Append(' ')
          .Append(FrontWheel.ToString(c)).Append(' ').Append(RearWheel.ToString(c)).Append(' ')
          .Append(Fork.ToString(c)).Append(' ').Append(Arm.ToString(c)).Append(' ').Append(Flags.ToString(c));
    }

    /// <summary>Reads <see cref="Append"/>'s line; null, with why, when a field is missing or out of range.</summary>
    public static GhostPose? Parse(string line, out string? why)
    {
        why = null;
        var parts = line.Split(' ');
        if (parts.Length != Fields)
        {
            why = "expected " + Fields + " whole numbers: x y angle front-wheel rear-wheel fork arm flags";
            return null;
        }
        Span<int> v = stackalloc int[Fields];
        for (int i = 0; i < Fields; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i]))
            {
                why = "'" + parts[i] + "' is not a whole number";
                return null;
            }
        }
        if (Math.Abs((long)v[0]) > MaxCoordinate || Math.Abs((long)v[1]) > MaxCoordinate) why = "the position is out of range";
        else if (!Turn(v[2]) || !Turn(v[3]) || !Turn(v[4]) || !Turn(v[6])) why = "an angle is outside a half turn either way";
        else if (Math.Abs((long)v[5]) > MaxFork) why = "the fork travel is out of range";
        else if (v[7] is < 0 or > 255) why = "the flags are out of range";
        if (why != null) return null;
        return new GhostPose(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]);
    }

    private static bool Turn(int a) => a >= -HalfTurn && a <= HalfTurn;

    /// <summary>An angle in degrees as hundredths of a degree within a half turn either way.</summary>
    public static int Hundredths(float degrees)
    {
        double a = Math.IEEERemainder(degrees, 360.0);
        int h = (int)Math.Round(a * 100.0, MidpointRounding.AwayFromZero);
        return h <= -HalfTurn ? h + 2 * HalfTurn : h > HalfTurn ? h - 2 * HalfTurn : h;
    }

    /// <summary>Metres as whole millimetres, clamped to what a pose holds.</summary>
    public static int Millimetres(float metres)
    {
        double mm = Math.Round(metres * 1000.0, MidpointRounding.AwayFromZero);
        return double.IsFinite(mm) ? (int)Math.Clamp(mm, -MaxCoordinate, MaxCoordinate) : 0;
    }

    /// <summary>Degrees between two angles in hundredths, taking the short way round.</summary>
    public static float LerpAngle(int a, int b, float t)
    {
        int d = b - a;
        if (d > HalfTurn) d -= 2 * HalfTurn;
        else if (d < -HalfTurn) d += 2 * HalfTurn;
        return (a + d * t) * 0.01f;
    }
}
