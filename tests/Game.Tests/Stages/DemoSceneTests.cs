using Engine;
using Game.Content;
using Game.Stages;

namespace Game.Tests.Stages;

public class DemoSceneTests
{
    [Fact]
    public void DemoSceneAllocatesNothingPerFrameAfterTheFirstSecond()
    {
        Runtime.Reset();
        DemoScene.Register();
        Scenes.Load(DemoScene.Name);
        using var host = new HeadlessHost();
        for (int i = 0; i < 60; i++) { host.BeginFrame(); Runtime.Tick(1f / 60f); host.Draw(null); }

        // Steady play: some 300-frame stretch in a row of three allocates nothing at all. Garbage
        // made every frame, or every few frames, fails every stretch; a one-off that is no part
        // of the frame (the runtime finishing its warm-up late on a busy machine) fails one only.
        var stretches = new List<string>();
        for (int stretch = 0; stretch < 3; stretch++)
        {
            var where = new System.Text.StringBuilder();
            for (int i = 0; i < 300; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                host.BeginFrame(); long b = GC.GetAllocatedBytesForCurrentThread();
                Runtime.Tick(1f / 60f); long c = GC.GetAllocatedBytesForCurrentThread();
                host.Draw(null); long d = GC.GetAllocatedBytesForCurrentThread();
                if (d != a) where.Append($"[f{i} begin {b - a} tick {c - b} draw {d - c}]");
            }
            stretches.Add(where.ToString());
            if (where.Length == 0) break;
        }
        Assert.True(stretches[^1].Length == 0, "allocated in every stretch: " + string.Join(" | ", stretches));

        var mover = Scenes.FindObject("Mover")!;
        Assert.Equal(3f, new Vec2(mover.Transform.Position.X, mover.Transform.Position.Z).Length(), 0.01f); // it did move around its circle
    }

    [Fact]
    public void TheBossDemoFightsThroughTheBossLoopToItsDeath()
    {
        Runtime.Reset();
        Engine.Log.ToConsole = false;
        Game.Combat.CombatPlayer.Reset();
        BossDemoScene.Register();
        Scenes.Load(BossDemoScene.Name);
        Game.Enemies.BossBehaviour? boss = null;
        var seen = new HashSet<string>();
        for (int i = 0; i < 3000 && boss is not { Stats.IsDead: true }; i++)
        {
            Runtime.Tick(0.02f);
            boss ??= Scenes.Find<Game.Enemies.BossBehaviour>();
            if (boss?.StateMachine.CurrentState is { } state) seen.Add(state.Name);
        }
        Assert.True(boss is { Stats.IsDead: true }, "the boss outlived the demo: " + string.Join(", ", seen));
        Assert.Superset(new HashSet<string> { "Idle", "Defense", "Delay" }, seen);
        Assert.True(seen.Contains("Shooting") || seen.Contains("Throwing"));
    }
}
