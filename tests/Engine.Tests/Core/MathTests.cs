using Engine;

namespace Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void LerpClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, MathUtil.Lerp(a, b, t));

    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerpClampsAndIsZeroForEmptyRange(float a, float b, float v, float expected) =>
        Assert.Equal(expected, MathUtil.InverseLerp(a, b, v));

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.6f, 3)]
    public void RoundingHalvesGoesToEven(float v, int expected) => Assert.Equal(expected, MathUtil.RoundToInt(v));

    [Fact]
    public void SignMoveTowardsAndSignedAngle()
    {
        Assert.Equal(1f, MathUtil.Sign(0f));
        Assert.Equal(-1f, MathUtil.Sign(-0.001f));
        Assert.Equal(5f, MathUtil.MoveTowards(4.5f, 5f, 1f));
        Assert.Equal(1f, MathUtil.MoveTowards(0f, 5f, 1f));
        Assert.Equal(-90f, MathUtil.SignedAngle(Rotation.Forward, -Rotation.Right, Rotation.Up), 0.01f);
    }

    [Fact]
    public void RandomRangesAndSeeding()
    {
        Rng.Seed(5);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 3)).ToArray();
        Rng.Seed(5);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 3)).ToArray());
        Assert.DoesNotContain(3, Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)));
        Assert.Contains(2, Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Rng.Range(80f, 110f)), v => Assert.InRange(v, 80f, 110f));
        Assert.Equal(4, Rng.Range(4, 4));
    }

    [Theory]
    [InlineData("#ff3b30", 255, 59, 48, 255)]
    [InlineData("#5ad16a80", 90, 209, 106, 128)]
    [InlineData("#FFFFFF", 255, 255, 255, 255)]
    public void ColoursReadFromHexText(string hex, int r, int g, int b, int a)
    {
        var c = Rgba.FromHex(hex);
        Assert.Equal(Rgba.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    [Theory]
    [InlineData("#ff3b3")]
    [InlineData("#ff3b30f")]
    [InlineData("#gg3b30")]
    [InlineData("#ff3b30zz")]
    [InlineData("")]
    public void MalformedHexColoursAreRefused(string hex) => Assert.Throws<FormatException>(() => Rgba.FromHex(hex));
}
