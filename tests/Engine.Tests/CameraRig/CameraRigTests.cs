using Tests.Shared;
using Engine;

namespace Engine.Tests.CameraRig;

/// <summary>Writes down every stage it is called after and can nudge the state after its own stage.</summary>
internal sealed class StageJournal : CameraExtension
{
    public List<string> Journal { get; init; } = new();
    public string Id { get; init; } = "x";
    public Vec3 Shift { get; init; }
    public float? FieldOfView { get; init; }
    public CameraState Seen;

    public override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        Journal.Add($"{Id}:{stage}");
        base.AfterStage(camera, stage, ref state, deltaTime);
    }

    protected override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        Seen = state;
        state.Position += Shift;
        if (FieldOfView is float f) state.Lens.FieldOfView = f;
    }
}

public class CameraRigTests
{
    private const float Dt = 0.1f;

    public CameraRigTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    private static (CameraBrain brain, Camera camera) RealCamera(CameraBlend blend)
    {
        var o = new SceneObject("Main Camera");
        var camera = o.Add<Camera>();
        var brain = o.Add(new CameraBrain { DefaultBlend = blend });
        return (brain, camera);
    }

    private static VirtualCamera Virtual(string name, Vec3 at, int priority, float fov = 60f, bool active = true)
    {
        var o = new SceneObject(name, active: false);
        o.Transform.Position = at;
        var v = o.Add(new VirtualCamera { Priority = priority, Lens = new CameraLens(fov) });
        o.SetActive(active);
        return v;
    }

    private static void Run(int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }

    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.5f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.25f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.75f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f)]
    public void RaisingAPriorityBlendsToThatCameraThroughTheEasedMidpoint(CameraBlendStyle style, float midWeight)
    {
        var (brain, camera) = RealCamera(new CameraBlend(style, 2f));
        var a = Virtual("A", Vec3.Zero, 10, fov: 40f);
        var b = Virtual("B", new Vec3(10, 0, 0), 5, fov: 80f);
        Run(1);
        Assert.Same(a, brain.LiveCamera);
        Assert.Equal(0f, brain.Transform.Position.X, 4);
        Assert.Equal(40f, camera.FieldOfView, 3);

        b.Priority = 20;
        Run(1); // the switch is seen: the view is still A's
        Assert.Same(b, brain.LiveCamera);
        Assert.True(brain.IsBlending);
        Assert.Equal(0f, brain.Transform.Position.X, 4);

        Run(10); // one second of the two
        Assert.Equal(10f * midWeight, brain.Transform.Position.X, 2);
        Assert.Equal(40f + 40f * midWeight, camera.FieldOfView, 2);

        Run(11);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Transform.Position.X, 4);
        Assert.Equal(80f, camera.FieldOfView, 3);
    }

    [Fact]
    public void TheHighestLiveCameraWinsTiesGoToTheLatestAndNoCameraLeavesTheViewAlone()
    {
        var (brain, _) = RealCamera(CameraBlend.Cut);
        var low = Virtual("Low", new Vec3(1, 0, 0), 1);
        var high = Virtual("High", new Vec3(2, 0, 0), 9);
        var disabled = Virtual("Off", new Vec3(3, 0, 0), 50, active: false);
        Run(1);
        Assert.Same(high, brain.LiveCamera);

        var twin = Virtual("Twin", new Vec3(4, 0, 0), 9); // same priority, live later
        Run(1);
        Assert.Same(twin, brain.LiveCamera);
        Assert.Equal(4f, brain.Transform.Position.X, 4);

        twin.Enabled = false;
        high.Object.SetActive(false);
        Run(1);
        Assert.Same(low, brain.LiveCamera);

        low.Object.SetActive(false);
        Run(1);
        Assert.Null(brain.LiveCamera);
        Assert.Equal(1f, brain.Transform.Position.X, 4); // where the last camera left it
        Assert.False(disabled.IsLive);
    }

    [Fact]
    public void SwitchingByDeactivatingBlendsFromTheLastViewAndAnInterruptionStartsFromWhatIsShown()
    {
        var (brain, _) = RealCamera(new CameraBlend(CameraBlendStyle.Linear, 1f));
        var start = Virtual("Start", Vec3.Zero, 10);
        var death = Virtual("Death", new Vec3(10, 0, 0), 0, active: false);
        Run(1);

        // The level's camera controller: old camera to 0 and off, new camera to 10 and on.
        start.Priority = 0;
        start.Object.SetActive(false);
        death.Priority = 10;
        death.Object.SetActive(true);
        Run(1 + 5);
        Assert.Equal(5f, brain.Transform.Position.X, 2);

        start.Priority = 20;
        start.Object.SetActive(true);
        Run(1);
        Assert.Same(start, brain.LiveCamera);
        Assert.Equal(5f, brain.Transform.Position.X, 2); // no jump
        Run(5);
        Assert.Equal(2.5f, brain.Transform.Position.X, 2);
    }

    [Fact]
    public void BlendsRunOnScaledTimeUnlessTheBrainIsToldToUseRealTime()
    {
        var (brain, _) = RealCamera(new CameraBlend(CameraBlendStyle.Linear, 1f));
        var a = Virtual("A", Vec3.Zero, 10);
        var b = Virtual("B", new Vec3(10, 0, 0), 0);
        Run(1);
        b.Priority = 20;
        Time.Scale = 0f;
        Run(6);
        Assert.Equal(0f, brain.Transform.Position.X, 4);

        brain.UseRealTime = true;
        Run(5);
        Assert.Equal(5f, brain.Transform.Position.X, 2);
        Assert.Same(b, brain.LiveCamera);
        Assert.NotSame(a, brain.LiveCamera);
    }

    [Fact]
    public void ExtensionsRunAfterTheirOwnStageInTheOrderAdded()
    {
        var (brain, camera) = RealCamera(CameraBlend.Cut);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vec3(0, 0, 10);
        var o = new SceneObject("Cam", active: false);
        var journal = new List<string>();
        var v = o.Add(new VirtualCamera
        {
            Follow = target.Transform, LookAt = target.Transform,
            Body = new FollowBody { Offset = new Vec3(0, 0, -10), Space = FollowSpace.World },
            Aim = new LookAtAim(),
        });
        var first = o.Add(new StageJournal { Journal = journal, Id = "first", ApplyAfter = CameraStage.Body, Shift = new Vec3(5, 0, 0) });
        var second = o.Add(new StageJournal { Journal = journal, Id = "second", ApplyAfter = CameraStage.Body });
        var zoom = o.Add(new StageJournal { Journal = journal, Id = "zoom", ApplyAfter = CameraStage.Aim, FieldOfView = 30f });
        var off = o.Add(new StageJournal { Journal = journal, Id = "off", ApplyAfter = CameraStage.Body, Shift = new Vec3(100, 0, 0) });
        off.Enabled = false;
        o.SetActive(true);
        Run(1);

        Assert.Equal(new[]
        {
            "first:Body", "second:Body", "zoom:Body",
            "first:Aim", "second:Aim", "zoom:Aim",
            "first:Noise", "second:Noise", "zoom:Noise",
            "first:Finalize", "second:Finalize", "zoom:Finalize",
        }, journal);
        // After the body, before the aim: placed by the body, still facing as the object does.
        Assert.Equal(new Vec3(0, 0, 0), first.Seen.Position);
        Assert.Equal(new Vec3(5, 0, 0), second.Seen.Position);
        Assert.Equal(Quat.Identity, first.Seen.RawOrientation);
        // The aim ran from the shifted place, so the zoom sees it turned left towards the target.
        Assert.True(MathUtil.Angle(zoom.Seen.Forward, target.Transform.Position - zoom.Seen.Position) < 0.05f);
        Assert.True(zoom.Seen.Forward.X < -0.1f);
        Assert.Equal(30f, camera.FieldOfView, 3);
        Assert.Equal(5f, brain.Transform.Position.X, 4);
        Assert.Same(v, brain.LiveCamera);
    }

    [Fact]
    public void AnImpulseShakesTheCameraAndDiesAwayToExactlyNothing()
    {
        var (brain, _) = RealCamera(CameraBlend.Cut);
        var v = Virtual("Cam", new Vec3(0, 1, 0), 10);
        v.Object.Add<ImpulseListener>();
        var source = new SceneObject("Shaker").Add<ImpulseSource>();
        Run(1);
        var rest = brain.Transform.Position;
        var restRotation = brain.Transform.WorldRotation;

        source.Emit(0f);
        Assert.Equal(0, CameraImpulses.ActiveCount);
        source.Emit(1f);
        float earlyMax = 0f, lateMax = 0f;
        for (int i = 0; i < 10; i++) // 0.5 s of 0.05 s frames, the impulse's length
        {
            Runtime.Tick(0.05f);
            float off = (brain.Transform.Position - rest).Length();
            Assert.True(off < 0.3f, $"frame {i}: {off}");
            if (i < 4) earlyMax = MathF.Max(earlyMax, off); else lateMax = MathF.Max(lateMax, off);
        }
        Assert.True(earlyMax > 0.05f, $"early {earlyMax}");
        Assert.True(lateMax < earlyMax * 0.5f, $"late {lateMax} early {earlyMax}");

        Runtime.Tick(0.05f);
        Assert.Equal(0, CameraImpulses.ActiveCount);
        Assert.Equal(rest, brain.Transform.Position);
        Assert.True(Rotation.Angle(restRotation, brain.Transform.WorldRotation) < 1e-3f);
    }

    [Fact]
    public void ImpulsesWithNoCameraToFeelThemStillDieAndAResetForgetsThem()
    {
        CameraImpulses.Emit(ImpulseShape.Default, 1f);
        Run(6);
        Assert.Equal(0, CameraImpulses.ActiveCount);
        CameraImpulses.Emit(ImpulseShape.Default, 1f);
        CameraImpulses.Emit(new ImpulseShape(Vec3.UnitY, float.NaN, 10f), 1f);
        Assert.Equal(1, CameraImpulses.ActiveCount);
        Runtime.Reset();
        Assert.Equal(0, CameraImpulses.ActiveCount);
    }

    [Fact]
    public void NoiseIsSilentAtZeroAmplitudeGainSmoothAtOneAndFrozenAtZeroFrequencyGain()
    {
        var (brain, _) = RealCamera(CameraBlend.Cut);
        var noise = new ProfileNoise { Profile = NoiseProfile.Handheld(), AmplitudeGain = 0f };
        var o = new SceneObject("Cam", active: false);
        o.Transform.Position = new Vec3(0, 1, 0);
        o.Add(new VirtualCamera { Noise = noise });
        o.SetActive(true);

        for (int i = 0; i < 20; i++)
        {
            Runtime.Tick(1f / 60f);
            Assert.Equal(Vec3.Zero, brain.State.PositionCorrection);
            Assert.Equal(Quat.Identity, brain.State.OrientationCorrection);
            Assert.Equal(new Vec3(0, 1, 0), brain.Transform.Position);
        }

        noise.AmplitudeGain = 1f;
        var last = brain.Transform.WorldRotation;
        float moved = 0f;
        for (int i = 0; i < 120; i++)
        {
            Runtime.Tick(1f / 60f);
            var now = brain.Transform.WorldRotation;
            float step = Rotation.Angle(last, now);
            Assert.True(step < 0.2f, $"a jump of {step} degrees");
            Assert.True(Rotation.Angle(Quat.Identity, now) < 3f);
            moved += step;
            last = now;
        }
        Assert.True(moved > 0.1f, $"moved {moved}");

        noise.FrequencyGain = 0f;
        Runtime.Tick(1f / 60f);
        var frozen = brain.Transform.WorldRotation;
        Run(5, 1f / 60f);
        Assert.Equal(frozen, brain.Transform.WorldRotation);
    }

    [Fact]
    public void FollowDampingSnapsOnActivationAndDoesNotDependOnTheFrameRate()
    {
        float PositionAfter(int frames, float dt)
        {
            Runtime.Reset();
            var (brain, _) = RealCamera(CameraBlend.Cut);
            var target = new SceneObject("Target");
            var o = new SceneObject("Cam", active: false);
            o.Add(new VirtualCamera { Follow = target.Transform, Body = new FollowBody { Offset = new Vec3(0, 0, -4), Damping = new Vec3(1f, 1f, 1f) } });
            o.SetActive(true);
            Run(1, dt);
            Assert.Equal(new Vec3(0, 0, -4), brain.Transform.Position); // no glide in from the origin
            target.Transform.Position = new Vec3(10, 0, 0);
            Run(frames, dt);
            return brain.Transform.Position.X;
        }

        float coarse = PositionAfter(2, 0.5f);
        float fine = PositionAfter(20, 0.05f);
        Assert.Equal(coarse, fine, 3);
        Assert.InRange(coarse, 9.85f, 9.95f); // about 99% of the way in the damping time
    }

    [Fact]
    public void LookAtAimCentresTheTargetOrPlacesItAtTheAuthoredScreenPosition()
    {
        var (brain, _) = RealCamera(CameraBlend.Cut);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vec3(3, 2, 8);
        var aim = new LookAtAim();
        var o = new SceneObject("Cam", active: false);
        o.Add(new VirtualCamera { LookAt = target.Transform, Aim = aim });
        o.SetActive(true);
        Run(1);
        Assert.True(MathUtil.Angle(brain.Transform.Forward, target.Transform.Position) < 0.05f);

        aim.ScreenPosition = new Vec2(0.75f, 0.5f);
        Run(1);
        var local = brain.Transform.InverseTransformPoint(target.Transform.Position);
        Assert.True(local.X > 0.5f, $"target at {local} fwd {brain.Transform.Forward}");
        Assert.Equal(0f, local.Y, 1);
    }

    [Fact]
    public void ABrokenTargetKeepsTheLastGoodViewAndSaysSoOnce()
    {
        using var log = Log.Capture();
        var (brain, _) = RealCamera(CameraBlend.Cut);
        var target = new SceneObject("Target");
        var o = new SceneObject("Cam", active: false);
        o.Add(new VirtualCamera { Follow = target.Transform, Body = new FollowBody { Offset = new Vec3(0, 1, -3) } });
        o.SetActive(true);
        Run(1);
        target.Transform.Position = new Vec3(float.NaN, 0, 0);
        Run(3);
        Assert.Equal(new Vec3(0, 1, -3), brain.Transform.Position);
        Assert.Single(log.Messages, m => m.Contains("not a number"));
    }

    [Fact]
    public void ASteadyRigAllocatesNothingPerFrame()
    {
        var (brain, _) = RealCamera(new CameraBlend(CameraBlendStyle.EaseInOut, 1f));
        var target = new SceneObject("Target");
        var a = Virtual("A", new Vec3(0, 2, -5), 10);
        var b = new SceneObject("B", active: false);
        var vb = b.Add(new VirtualCamera
        {
            Priority = 0, Follow = target.Transform, LookAt = target.Transform,
            Body = new FollowBody { Damping = new Vec3(0.5f) }, Aim = new LookAtAim { Damping = 0.2f },
            Noise = new ProfileNoise { Profile = NoiseProfile.Handheld() },
        });
        b.Add<ImpulseListener>();
        b.Add(new StageJournal { ApplyAfter = CameraStage.Aim, FieldOfView = 50f });
        b.SetActive(true);
        var source = new SceneObject("Shaker").Add<ImpulseSource>();
        Run(30, 1f / 60f);
        for (int i = 0; i < 8; i++) source.Emit(0.5f); // grow the impulse list once
        Run(60, 1f / 60f);
        b.Get<StageJournal>()!.Enabled = false; // its journal would grow
        Run(2, 1f / 60f);

        // Each round blends over to B and back to A, with impulses on the way: the rounds are alike.
        Assert.Equal(0, SteadyBytes.Of(() =>
        {
            for (int i = 0; i < 240; i++)
            {
                if (i == 10) vb.Priority = 20;     // a blend in flight
                if (i == 130) vb.Priority = 0;     // and back
                if (i % 40 == 0) source.Emit(0.3f);
                target.Transform.Position = new Vec3(MathF.Sin(i * 0.05f), 0, 5);
                Runtime.Tick(1f / 60f);
            }
        }));
        vb.Priority = 20;
        Run(90, 1f / 60f);
        Assert.Same(vb, brain.LiveCamera);
        Assert.NotSame(a, brain.LiveCamera);
    }
}
