/*
 * Checks the conversion between Euler angles in degrees and quaternions in both directions. Angles
 * are compared where the reading is unique, and rotations where several sets of angles mean the
 * same thing. The last test fixes the order in which the three turns apply.
 */
using System.Numerics;

namespace Engine.Tests;

public class EulerTests
{
    /// <summary>
    /// Distance around the circle: 359.9 and 0.1 differ by 359.8, so the gap is 360 - 359.8 = 0.2
    /// degrees.
    /// </summary>
    private static float AngleGap(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(9f)]
    [InlineData(15f)]
    [InlineData(90f)]
    [InlineData(179.5f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(350f)]
    [InlineData(351f)]
    [InlineData(359.9f)]
    public void Z_tilt_reads_back_as_the_same_angle_in_0_to_360(float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(0, 0, z));

        Assert.True(back.Z is >= 0f and < 360f, $"{back.Z} is outside [0, 360)");
        Assert.True(AngleGap(z, back.Z) < 1e-3f, $"{z} read back as {back.Z}");
        Assert.True(AngleGap(0, back.X) < 1e-3f && AngleGap(0, back.Y) < 1e-3f, $"{z} read back as {back}");
    }

    [Fact]
    public void Angles_round_trip_through_a_rotation_over_a_grid()
    {
        // Collects the failing combinations so that one run reports them all.
        var wrong = new List<string>();
        // Pitch in (-90, 90): each rotation has exactly one such reading.
        foreach (var x in new[] { 0f, 30f, 85f, 275f, 330f, 359f })
            foreach (var y in new[] { 0f, 45f, 135f, 180f, 225f, 315f, 359.5f })
                foreach (var z in new[] { 0f, 9f, 100f, 190f, 351f })
                {
                    var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
                    var near = AngleGap(x, back.X) < 1e-2f && AngleGap(y, back.Y) < 1e-2f && AngleGap(z, back.Z) < 1e-2f;
                    var inRange = back.X is >= 0f and < 360f && back.Y is >= 0f and < 360f && back.Z is >= 0f and < 360f;
                    if (!near || !inRange)
                        wrong.Add($"({x}, {y}, {z}) read back as {back}");
                }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// At a pitch of 90 or 270, yaw and roll turn about the same axis, so only their combination
    /// can be recovered. Past 90 a second reading exists: (120, 10, 20) is the same rotation as
    /// (60, 190, 200). Hence the rotations are compared and not the angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 30f, 0f)]
    [InlineData(120f, 10f, 20f)]
    [InlineData(200f, 300f, 45f)]
    public void Any_reading_gives_back_the_same_rotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);

        var again = Euler.ToQuaternion(Euler.FromQuaternion(q));

        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f, $"({x}, {y}, {z}) became {Euler.FromQuaternion(q)}");
    }

    [Fact]
    public void Angles_apply_about_z_then_x_then_y()
    {
        // z first turns +x into +y; x then tips +y into +z; y then turns +z into +x.
        var q = Euler.ToQuaternion(90, 90, 90);

        var v = Vector3.Transform(Vector3.UnitX, q);

        // The order matters here: turning about x, then y, then z would leave +x pointing along
        // -z.
        Assert.True(Vector3.Distance(Vector3.UnitX, v) < 1e-5f, v.ToString());
    }
}
