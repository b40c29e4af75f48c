using Engine;

namespace Engine.Tests.Presentation;

public class EffectsTests
{
    public EffectsTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    private static ParticleEffect Burst(string name, int count, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent: parent);
        o.SetActive(false);
        var fx = o.Add(new ParticleEffect { Duration = 1f, LifetimeMin = 0.5f, LifetimeMax = 0.5f, MaxParticles = 100 });
        fx.Bursts.Add(new ParticleBurst(0f, count));
        o.SetActive(true);
        return fx;
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(0.1f);
    }

    [Theory]
    [InlineData(30, 0f)]   // one burst
    [InlineData(0, 60f)]   // a steady stream, a lifetime of it alive at once
    [InlineData(90, 40f)]  // both, more than the effect's cap
    public void AnEffectMadeWithItsSceneEmitsWithoutAllocating(int burst, float rate)
    {
        var o = new SceneObject("fx");
        var fx = new ParticleEffect { Duration = 1f, LifetimeMin = 0.5f, LifetimeMax = 0.5f, Rate = rate, MaxParticles = 100, Looping = true, PlayOnEnable = false };
        if (burst > 0) fx.Bursts.Add(new ParticleBurst(0f, burst));
        o.Add(fx);
        Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Play(false);
        Frames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(fx.ParticleCount, Math.Min(100, burst + (int)(rate * 0.2f)), 100);
    }

    [Fact]
    public void RewindingWithChildrenStartsEveryEffectOverFromItsFirstBurst()
    {
        var root = Burst("hit", 30);
        var child = Burst("sparks", 12, root.Object);
        Frames(3);
        Assert.Equal(30, root.ParticleCount);
        Assert.Equal(12, child.ParticleCount);
        Assert.Equal(0.3f, root.Time, 3);

        root.Simulate(0f);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.Equal(0f, root.Time);
        Assert.False(root.IsPlaying);

        root.Play();
        Frames(1);
        Assert.Equal(30, root.ParticleCount);
        Assert.Equal(12, child.ParticleCount);
    }

    [Fact]
    public void AFinishedEffectPlaysItsBurstAgainWhenPlayedAgain()
    {
        var fx = Burst("once", 20);
        Frames(12); // past its duration and every particle's life
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play(false);
        Frames(1);
        Assert.Equal(20, fx.ParticleCount);
    }

    [Fact]
    public void ALoopingEffectFiresItsBurstOnceEveryCycle()
    {
        var fx = Burst("loop", 5);
        fx.Looping = true;
        fx.LifetimeMin = fx.LifetimeMax = 10f;
        Frames(25); // 2.5 cycles: bursts at 0, 1 and 2 seconds
        Assert.Equal(15, fx.ParticleCount);
    }
}
