using Engine;

namespace Engine.Tests.Input;

/// <summary>Replay files: what is recorded comes back frame for frame; a cut or foreign file is refused.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "run.replay");

    public ReplayFileTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose()
    {
        Runtime.Reset();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // Ten frames of uneven steps, a moving pointer pressed now and then, a key or two, and a resize.
    private List<(float Dt, Vec2 At, bool Down, bool Enter, bool Tapped)> Record(string build = "build-a")
    {
        var pointer = new ScriptedPointer();
        var keys = new ScriptedKeys();
        Runtime.PointerSource = pointer;
        Runtime.KeySource = keys;
        var seen = new List<(float, Vec2, bool, bool, bool)>();
        using (var recorder = new InputRecorder(FilePath, build, 42, new Dictionary<string, string> { ["launch.levels"] = "2" }))
        {
            Runtime.InputTap = recorder;
            for (int i = 0; i < 10; i++)
            {
                pointer.Position = new Vec2(100f + i * 13.25f, 700f - i * i);
                pointer.IsDown = i % 3 == 1;
                keys.Set(Key.Enter, i == 4);
                if (i == 7) keys.Tap(Key.F3); // down and up between two frames
                if (i == 9) pointer.Click(); // a click as quick
                if (i == 6) Screen.Width = 1000;
                float dt = 0.01f + i * 0.0037f;
                Runtime.Tick(dt);
                seen.Add((Time.RealDelta, Pointer.Position, Pointer.IsDown, Keyboard.IsDown(Key.Enter), Keyboard.Pressed(Key.F3)));
            }
            recorder.Finish();
        }
        Runtime.Reset();
        Screen.Width = 1280;
        return seen;
    }

    [Fact]
    public void AReplayHandsBackEveryFramesStepPointerKeysAndWindowSize()
    {
        var recorded = Record();
        var file = ReplayFile.Read(FilePath, "build-a");
        Assert.Equal((42, "2"), (file.Seed, file.Values["launch.levels"]));

        Runtime.PointerSource = new ScriptedPointer { Position = new Vec2(5, 5), IsDown = true }; // the live devices are ignored
        var replayer = new InputReplayer(file);
        Runtime.InputTap = replayer;
        var played = new List<(float, Vec2, bool, bool, bool)>();
        var widths = new List<int>();
        while (!replayer.Ended)
        {
            Runtime.Tick(1f);
            played.Add((Time.RealDelta, Pointer.Position, Pointer.IsDown, Keyboard.IsDown(Key.Enter), Keyboard.Pressed(Key.F3)));
            widths.Add(Screen.Width);
        }
        Assert.True(recorded[7].Tapped);
        Assert.True(recorded[9].Down && !recorded[8].Down);
        Assert.Equal(recorded, played);
        Assert.Equal(1280, widths[5]);
        Assert.Equal(1000, widths[6]);
    }

    [Fact]
    public void TheLoopStopsWhenTheReplayHasPlayedItsLastFrame()
    {
        Record();
        Runtime.InputTap = new InputReplayer(ReplayFile.Read(FilePath, "build-a"));
        GameLoop.Run(new HeadlessHost(), new LoopOptions { Frames = 1000 });
        Assert.Equal(10, Time.FrameCount);
    }

    [Theory]
    [InlineData(1)]    // the end mark's last byte gone
    [InlineData(17)]   // the whole end mark gone
    [InlineData(30)]   // inside the last frame
    [InlineData(150)]  // several frames gone
    public void ACutShortReplayIsRefusedWhole(int cut)
    {
        Record();
        var bytes = File.ReadAllBytes(FilePath);
        File.WriteAllBytes(FilePath, bytes[..^cut]);
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a"));
        Assert.Contains("cut short", e.Message);
    }

    [Fact]
    public void AReplayOfAnotherBuildADamagedFrameOrAnotherFileIsRefusedWithAClearMessage()
    {
        Record();
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-b"));
        Assert.Contains("another build of the game (build-a; this is build-b)", e.Message);

        var bytes = File.ReadAllBytes(FilePath);
        bytes[^40] ^= 0x10; // one bit of a pointer position flipped
        File.WriteAllBytes(FilePath, bytes);
        Assert.Contains("damaged", Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a")).Message);

        File.WriteAllText(FilePath, "{\"LevelData\":{}}");
        Assert.Contains("not a replay", Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a")).Message);
        Assert.Contains("can't be read", Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath + ".missing", "build-a")).Message);
    }

    [Fact]
    public void ARecordingThatNeverFinishedHasNoEndMark()
    {
        Runtime.PointerSource = new ScriptedPointer();
        using (var recorder = new InputRecorder(FilePath, "build-a", 1, new Dictionary<string, string>()))
        {
            Runtime.InputTap = recorder;
            Runtime.Tick(0.016f);
            // the game stops here without finishing (a crash)
        }
        Assert.Contains("cut short", Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a")).Message);
    }

    // Every bit of the header (seed, named values, build, format) flipped one at a time: none
    // plays another run; each is refused, most as damaged by the checksum.
    [Fact]
    public void EveryBitFlipInTheHeaderIsRefused()
    {
        Record();
        var bytes = File.ReadAllBytes(FilePath);
        int header = Array.IndexOf(bytes, (byte)0x46, 8 + 4 + 1 + 7 + 4 + 4 + 14 + 2 - 1); // the first frame's tag
        Assert.True(header > 12);
        int damaged = 0;
        for (int bit = 0; bit < header * 8; bit++)
        {
            var flipped = (byte[])bytes.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(FilePath, flipped);
            var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a"));
            if (e.Message.Contains("damaged")) damaged++;
        }
        Assert.True(damaged > header * 4, $"{damaged} of {header * 8} flips were called damaged");
    }

    [Theory]
    [InlineData(1e30f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0.016f, float.NaN)]
    [InlineData(0.016f, float.NegativeInfinity)]
    [InlineData(0.016f, 1e9f)]
    public void AFrameWithAValueNoRunRecordsIsRefusedEvenWithAGoodChecksum(float step, float pointerX)
    {
        var pointer = new ScriptedPointer { Position = new Vec2(10f, 10f) };
        Runtime.PointerSource = pointer;
        using (var recorder = new InputRecorder(FilePath, "build-a", 1, new Dictionary<string, string>()))
        {
            Runtime.InputTap = recorder;
            Runtime.Tick(0.016f);
            pointer.Position = new Vec2(pointerX, 10f);
            Runtime.Tick(step);
            recorder.Finish();
        }
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a"));
        Assert.Contains("is damaged: frame 2 has", e.Message);
    }

    [Fact]
    public void BytesAfterTheEndMarkAndTheOlderFormatAreRefused()
    {
        Record();
        var bytes = File.ReadAllBytes(FilePath);
        File.WriteAllBytes(FilePath, [.. bytes, 0x46]);
        Assert.Contains("damaged", Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a")).Message);

        bytes[8] = 2; // format 2 left its header out of the checksum
        File.WriteAllBytes(FilePath, bytes);
        Assert.Contains("has format 2; this game reads format 3", Assert.Throws<ReplayException>(() => ReplayFile.Read(FilePath, "build-a")).Message);
    }
}
