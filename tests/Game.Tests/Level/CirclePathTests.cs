using Engine;
using Game.Level;

namespace Game.Tests.Level;

public class CirclePathTests
{
    private const float L1 = 6.2831855f; // path length of radius 1
    private const float L2 = 2f * 6.2831855f;

    public CirclePathTests() => Runtime.Reset();

    private static CirclePath Circle(float radius, Vec3 centre, Vec3 euler)
    {
        var o = new SceneObject("Circle");
        o.Transform.Position = centre;
        o.Transform.EulerAngles = euler;
        return o.Add(new CirclePath { Radius = radius });
    }

    public static TheoryData<string, float, float> TimeCases => new()
    {
        { "zero", 0f, 0f },
        { "quarter", L1 / 4f, 0.25f },
        { "half", L1 / 2f, 0.5f },
        { "minus quarter", -L1 / 4f, 0.75f },
        { "one turn", L1, 0f },
        { "seven", 7f, (7f - L1) / L1 },
        { "ten", 10f, (10f - L1) / L1 },
    };

    [Theory]
    [MemberData(nameof(TimeCases))]
    public void TimeAtDistanceOnUnitCircle(string _, float distance, float expected)
    {
        var path = Circle(1f, Vec3.Zero, Vec3.Zero);
        Assert.Equal(L1, path.PathLength);
        Assert.Equal(expected, path.GetTimeAtDistance(distance), 1e-6f);
    }

    [Fact]
    public void NegativeDistancesRunBackFromOneOnALargerCircle()
    {
        var path = Circle(2f, Vec3.Zero, Vec3.Zero);
        float forward = path.GetTimeAtDistance(5f);
        Assert.Equal(5f / L2, forward, 1e-6f);
        Assert.Equal(0.40f, forward, 0.01f);
        Assert.Equal(1f - 5f / L2, path.GetTimeAtDistance(-5f), 1e-6f);
    }

    // Points and blends, one row per case: the circle's placement, what is asked, what must come out.
    public static TheoryData<string> PointCases => new()
    {
        "time 0 is local +x", "time 0.25 is local +z", "turned circle follows its plane",
        "point at distance wraps", "blend start is first at lastTime", "blend end is second at 0",
        "blend start and end with turned circles", "equal yaw 90 turns the long way", "equal yaw 0 does not turn",
        "blend radius and centre move linearly",
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void PointsAndBlends(string which)
    {
        var c = new Vec3(1, 2, 3);
        switch (which)
        {
            case "time 0 is local +x":
                Near(c + new Vec3(1, 0, 0), Circle(1f, c, Vec3.Zero).GetPointAtTime(0f));
                break;
            case "time 0.25 is local +z":
                Near(c + new Vec3(0, 0, 1), Circle(1f, c, Vec3.Zero).GetPointAtTime(0.25f));
                break;
            case "turned circle follows its plane":
                {
                    // Yaw 90 turns local +x onto world −z and local +z onto world +x.
                    var p = Circle(2f, c, new Vec3(0, 90, 0));
                    Near(c + new Vec3(0, 0, -2), p.GetPointAtTime(0f));
                    Near(c + new Vec3(2, 0, 0), p.GetPointAtTime(0.25f));
                    break;
                }
            case "point at distance wraps":
                {
                    var p = Circle(1f, c, Vec3.Zero);
                    Near(p.GetPointAtTime(0.25f), p.GetPointAtDistance(L1 + L1 / 4f));
                    break;
                }
            case "blend start is first at lastTime":
                {
                    var a = Circle(1f, c, Vec3.Zero);
                    var b = Circle(3f, new Vec3(0, 10, 0), Vec3.Zero);
                    Near(a.GetPointAtTime(0.3f), CirclePath.GetBlendPoint(a, b, 0f, 0.3f));
                    break;
                }
            case "blend end is second at 0":
                {
                    var a = Circle(1f, c, Vec3.Zero);
                    var b = Circle(3f, new Vec3(0, 10, 0), Vec3.Zero);
                    Near(b.GetPointAtTime(0f), CirclePath.GetBlendPoint(a, b, 1f, 0.3f));
                    Near(b.GetPointAtTime(0f), CirclePath.GetBlendPoint(a, b, 1.5f, 0.3f)); // progress is clamped
                    break;
                }
            case "blend start and end with turned circles":
                {
                    var a = Circle(1f, c, new Vec3(10, 45, 5));
                    var b = Circle(2f, new Vec3(0, 10, 0), new Vec3(0, 200, 30));
                    Near(a.GetPointAtTime(0.6f), CirclePath.GetBlendPoint(a, b, 0f, 0.6f));
                    Near(b.GetPointAtTime(0f), CirclePath.GetBlendPoint(a, b, 1f, 0.6f));
                    break;
                }
            case "equal yaw 90 turns the long way":
                {
                    // 90 → −270: halfway the plane is at yaw −90, where local +x points along world +z.
                    var a = Circle(1f, Vec3.Zero, new Vec3(0, 90, 0));
                    var b = Circle(1f, Vec3.Zero, new Vec3(0, 90, 0));
                    Near(new Vec3(0, 0, 1), CirclePath.GetBlendPoint(a, b, 0.5f, 0f));
                    break;
                }
            case "equal yaw 0 does not turn":
                {
                    var a = Circle(1f, Vec3.Zero, Vec3.Zero);
                    var b = Circle(1f, Vec3.Zero, Vec3.Zero);
                    Near(new Vec3(1, 0, 0), CirclePath.GetBlendPoint(a, b, 0.5f, 0f));
                    break;
                }
            case "blend radius and centre move linearly":
                {
                    var a = Circle(1f, Vec3.Zero, Vec3.Zero);
                    var b = Circle(3f, new Vec3(0, 4, 0), Vec3.Zero);
                    // Halfway: radius 2, centre (0, 2, 0), path time Lerp(0.5, 0, 0.5) = 0.25.
                    Near(new Vec3(0, 2, 2), CirclePath.GetBlendPoint(a, b, 0.5f, 0.5f));
                    break;
                }
            default: throw new ArgumentException(which);
        }
    }

    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
