using Engine;

namespace Engine.Tests.Presentation;

public class MaterialTests
{
    private static readonly Rgba Blue = new(0.2f, 0.4f, 1f, 0.3f);
    private static readonly Rgba Red = new(1f, 0f, 0f, 0.5f);

    public MaterialTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    private static MeshRenderer Pane(Material m) => new SceneObject("pane").Add(new MeshRenderer { Material = m });

    [Fact]
    public void AnOverrideTintsOneRendererAndNeverTheSharedMaterial()
    {
        var glass = new Material("Glass", Blue, glow: 0.5f, transparent: true);
        var a = Pane(glass);
        var b = Pane(glass);
        var block = new PropertyBlock();
        a.GetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, Red);
        block.SetFloat(Material.GlowProperty, 2f);
        a.SetPropertyBlock(block);

        Assert.Equal(Blue, glass.Color);
        Assert.Equal(0.5f, glass.GlowPower);
        Assert.Equal(Red, a.Color);
        Assert.Equal(2f, a.GlowPower);
        Assert.Equal(Blue, b.Color);
        Assert.Equal(0.5f, b.GlowPower);

        // The material changing later shows on the renderer without an override only.
        glass.Color = Rgba.White;
        Assert.Equal(Rgba.White, b.Color);
        Assert.Equal(Red, a.Color);
    }

    [Fact]
    public void ReadModifyWriteKeepsTheOtherOverridesAndTheRendererKeepsItsOwnCopy()
    {
        var r = Pane(new Material("Boss", Rgba.White));
        r.GlowPower = 3f; // an earlier override of "_GlowPower"
        var block = new PropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(3f, block.GetFloat(Material.GlowProperty));
        block.SetColor(Material.ColorProperty, Red);
        r.SetPropertyBlock(block);
        Assert.Equal(3f, r.GlowPower);
        Assert.Equal(Red, r.Color);

        // One block serves many renderers: changing it afterwards changes none of them.
        block.SetColor(Material.ColorProperty, Blue);
        Assert.Equal(Red, r.Color);

        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
        Assert.Equal(Rgba.White, r.Color);
        Assert.Equal(0f, r.GlowPower);
    }

    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(0.5f, false, true)]
    [InlineData(1f, true, true)]
    public void AlphaInAnOverrideOrATransparentMaterialSendsTheRendererToTheSeeThroughPass(float alpha, bool transparentMaterial, bool expected)
    {
        var r = Pane(new Material("m", Rgba.White, transparent: transparentMaterial));
        var block = new PropertyBlock();
        block.SetColor(Material.ColorProperty, new Rgba(1f, 1f, 1f, alpha));
        r.SetPropertyBlock(block);
        Assert.Equal(expected, r.IsTransparent);
    }
}
