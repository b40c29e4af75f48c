namespace Engine.Tests.Core;

/// <summary>
/// The registries a game fills at start: sound recipes, icon painters, layer names. A name used
/// before it is registered fails saying so; what is registered survives a fresh engine.
/// </summary>
public class RegistryTests
{
    public RegistryTests() => Runtime.Reset();

    [Fact]
    public void ARegisteredSoundIsMadeOnceScaledToItsPeakAndAnUnknownOneIsToldByName()
    {
        SoundBank.Register("RegistryTone", static () => [0f, 0.5f, -2f, 1f], peak: 0.5f);
        var clip = SoundBank.Get("RegistryTone");
        Assert.Same(clip, SoundBank.Get("RegistryTone"));
        Assert.Equal(0.5f, clip.Samples.Max(MathF.Abs), 3);
        Assert.Contains("RegistryTone", SoundBank.Names);
        var e = Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("NoSuchSound"));
        Assert.Contains("'NoSuchSound'", e.Message);
    }

    [Fact]
    public void RegisteredLayerNamesSurviveAFreshEngineAndAClashIsRefused()
    {
        Layers.SetName(TestLayers.Enemy, "Renamed");
        Runtime.Reset();
        Assert.Equal("Enemy", Layers.LayerToName(TestLayers.Enemy));
        Layers.Register(TestLayers.Enemy, "Enemy"); // the same again: nothing happens
        Assert.Throws<InvalidOperationException>(() => Layers.Register(TestLayers.Enemy, "Other"));
        Assert.Throws<InvalidOperationException>(() => Layers.Register(20, "Ally"));
        Assert.Equal(TestLayers.Ally, Layers.Require("Ally"));
        Assert.Contains("'NoSuchLayer'", Assert.Throws<KeyNotFoundException>(() => Layers.Require("NoSuchLayer")).Message);
    }

    [Fact]
    public void AnIconNothingRegisteredIsToldByName()
    {
        Assert.Null(Icons.Get("NoSuchIcon"));
        Assert.Contains("'NoSuchIcon'", Assert.Throws<KeyNotFoundException>(() => Icons.Named("NoSuchIcon")).Message);
        Assert.Same(Icons.Get("Coin"), Icons.Named("Coin"));
    }
}
