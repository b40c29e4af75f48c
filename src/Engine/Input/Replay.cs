using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Sits between the input devices and the frame: once a frame, before the pointer and keys are
/// sampled, it sees (and may replace) the frame's real seconds and the sources sampled. The
/// recorder writes them down; the replayer hands back what was written.
/// </summary>
public interface IInputTap
{
    float Frame(float realDelta, ref IPointerSource? pointer, ref IKeySource? keys);
    /// <summary>Nothing more to play: the loop stops before the next frame.</summary>
    bool Ended { get; }
}

/// <summary>One frame of a replay: its real step, the pointer as sampled, the keys held and tapped (pressed and let go between two frames), the window's size.</summary>
public readonly record struct ReplayFrame(float RealDelta, bool HasPointer, Vec2 Pointer, bool PointerDown, uint Keys, uint Taps, int Width, int Height,
    bool PointerClicked = false);

/// <summary>A replay that can't be played; the message says why, for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// A replay file: the build that made it, the run's seed, a few named values the game keeps
/// with it (launch choices, settings, the save the run started from), then one record per
/// frame and an end mark with the frame count and a checksum of every byte before the mark
/// (the header too, so a damaged seed or setting can't play another run). A file without its end
/// mark (the recording was cut short), whose checksum disagrees, with bytes after the mark or a
/// frame value no run makes is refused whole.
/// </summary>
public sealed class ReplayFile
{
    private static readonly byte[] Magic = "TBREPLAY"u8.ToArray();
    // Format 2 left the header out of the checksum; its files are refused with the format message.
    private const int Version = 3;
    private const byte FrameTag = 0x46, EndTag = 0x45;
    private const int FrameBytes = 4 + 1 + 4 + 4 + 4 + 4 + 2 + 2; // after the tag
    internal const int EndBytes = 1 + 8 + 8;
    private const long MaxContentFileBytes = 1 << 20;

    /// <summary>The largest replay read or written: about eleven hours of frames at 60 a second, with its starting files.</summary>
    public const long MaxBytes = 64L << 20;
    /// <summary>The longest frame step a run records (the loop takes at most 0.1 s, --fixed-dt at most 1).</summary>
    public const float MaxStep = 1f;
    /// <summary>How far outside the window a recorded pointer may be, in pixels (a drag leaving the window).</summary>
    public const float MaxPointerReach = 100_000f;

    public string Build { get; init; } = "";
    public int Seed { get; init; }
    public Dictionary<string, string> Values { get; init; } = new(StringComparer.Ordinal);
    public List<ReplayFrame> Frames { get; init; } = new();

    /// <summary>
    /// An identity for this build of the game: a hash over the compiled assemblies' ids and the
    /// content files' bytes, so a replay from other code or other levels is never played as if
    /// it were this one's.
    /// </summary>
    public static string BuildOf(IEnumerable<Assembly> assemblies, IEnumerable<string> contentFiles)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in assemblies) sha.AppendData(a.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (var f in contentFiles.OrderBy(static f => f, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f)));
            // Content files are small plain files; one that is not (a FIFO, a device) is never
            // opened, and the game refuses it when it reads its content.
            sha.AppendData(PlainFile.TryReadBytes(f, MaxContentFileBytes, out string why) ?? Encoding.UTF8.GetBytes(why));
        }
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }

    internal static void WriteHeader(BinaryWriter w, string build, int seed, IReadOnlyDictionary<string, string> values)
    {
        w.Write(Magic);
        w.Write(Version);
        w.Write(build);
        w.Write(seed);
        w.Write(values.Count);
        foreach (var (k, v) in values)
        {
            w.Write(k);
            w.Write(v);
        }
    }

    internal static void WriteFrame(BinaryWriter w, in ReplayFrame f)
    {
        w.Write(FrameTag);
        w.Write(f.RealDelta);
        // Bit 4: a click shorter than the frame (a replay written before it has it clear).
        w.Write((byte)((f.HasPointer ? 1 : 0) | (f.PointerDown ? 2 : 0) | (f.PointerClicked ? 4 : 0)));
        w.Write(f.Pointer.X);
        w.Write(f.Pointer.Y);
        w.Write(f.Keys);
        w.Write(f.Taps);
        w.Write((ushort)Math.Clamp(f.Width, 0, ushort.MaxValue));
        w.Write((ushort)Math.Clamp(f.Height, 0, ushort.MaxValue));
    }

    internal static void WriteEnd(BinaryWriter w, long frames, ulong checksum)
    {
        w.Write(EndTag);
        w.Write(frames);
        w.Write(checksum);
    }

    /// <summary>
    /// Reads a replay made by <paramref name="build"/>; throws <see cref="ReplayException"/>
    /// when the file is not a replay, comes from another build, is cut short or damaged.
    /// </summary>
    public static ReplayFile Read(string path, string build)
    {
        // Only a plain file of at most MaxBytes: a FIFO or a device would hold or fill the game.
        var bytes = PlainFile.TryReadBytes(path, MaxBytes, out string why)
            ?? throw new ReplayException($"the replay '{path}' can't be read ({why})");
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        try
        {
            if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new ReplayException($"'{path}' is not a replay of this game");
            r.BaseStream.Position = Magic.Length;
            int version = r.ReadInt32();
            if (version != Version) throw new ReplayException($"the replay '{path}' has format {version}; this game reads format {Version}");
            string made = r.ReadString();
            int seed = r.ReadInt32();
            int count = r.ReadInt32();
            if (count < 0 || count > 1000) throw new ReplayException($"the replay '{path}' is damaged (its header is garbled)");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++) values[r.ReadString()] = r.ReadString();
            var frames = new List<ReplayFrame>();
            while (true)
            {
                if (r.BaseStream.Position >= bytes.Length)
                    throw new ReplayException($"the replay '{path}' is cut short: it ends after {frames.Count} frames without its end mark");
                byte tag = r.ReadByte();
                if (tag == EndTag) break;
                if (tag != FrameTag) throw new ReplayException($"the replay '{path}' is damaged at frame {frames.Count + 1}");
                if (bytes.Length - r.BaseStream.Position < FrameBytes)
                    throw new ReplayException($"the replay '{path}' is cut short: it ends inside frame {frames.Count + 1} without its end mark");
                float dt = r.ReadSingle();
                byte flags = r.ReadByte();
                if (flags > 7) throw new ReplayException($"the replay '{path}' is damaged at frame {frames.Count + 1}");
                float x = r.ReadSingle(), y = r.ReadSingle();
                uint keys = r.ReadUInt32(), taps = r.ReadUInt32();
                int w = r.ReadUInt16(), h = r.ReadUInt16();
                frames.Add(new ReplayFrame(dt, (flags & 1) != 0, new Vec2(x, y), (flags & 2) != 0, keys, taps, w, h, (flags & 4) != 0));
            }
            int end = (int)r.BaseStream.Position - 1;
            long total = r.ReadInt64();
            ulong check = r.ReadUInt64();
            if (total != frames.Count || check != Fnv.Add(Fnv.Offset, bytes.AsSpan(0, end)) || r.BaseStream.Position != bytes.Length)
                throw new ReplayException($"the replay '{path}' is damaged: its end mark counts {total} frames, {frames.Count} were read, or the checksum disagrees");
            // Only a whole, undamaged file can say which build made it.
            if (made != build)
                throw new ReplayException($"the replay '{path}' was recorded by another build of the game ({made}; this is {build}) and would not play the same");
            for (int i = 0; i < frames.Count; i++)
                if (Unplayable(frames[i]) is { } wrong)
                    throw new ReplayException($"the replay '{path}' is damaged: frame {i + 1} has {wrong}, which no run records");
            return new ReplayFile { Build = made, Seed = seed, Values = values, Frames = frames };
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"the replay '{path}' is cut short: it ends inside its header");
        }
    }

    // What is wrong with a frame's values, or null: a step of 0 to MaxStep seconds, a pointer that
    // is finite and near the window (pressed only when there is one), only the keys the game knows.
    private static string? Unplayable(in ReplayFrame f)
    {
        if (!(f.RealDelta >= 0f && f.RealDelta <= MaxStep)) return $"a step of {f.RealDelta} s";
        if (!(MathF.Abs(f.Pointer.X) <= MaxPointerReach && MathF.Abs(f.Pointer.Y) <= MaxPointerReach)) return $"a pointer at {f.Pointer}";
        if (f.PointerDown && !f.HasPointer) return "a press without a pointer";
        uint known = Keyboard.Keys.Length >= 32 ? uint.MaxValue : (1u << Keyboard.Keys.Length) - 1;
        if (((f.Keys | f.Taps) & ~known) != 0) return "keys the game does not have";
        return null;
    }

    internal static class Fnv
    {
        public const ulong Offset = 14695981039346656037UL;
        public static ulong Add(ulong h, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) h = (h ^ b) * 1099511628211UL;
            return h;
        }
    }
}

/// <summary>
/// Writes every frame's input to a replay file as the game runs. <see cref="Finish"/> writes
/// the end mark; a recording that never finishes (a crash) is refused when played.
/// </summary>
public sealed class InputRecorder : IInputTap, IDisposable
{
    private readonly BinaryWriter _writer;
    private readonly MemoryStream _frame = new(32);
    private readonly BinaryWriter _frameWriter;
    private readonly RecordedKeys _keys = new();
    private readonly ScriptedPointer _pointer = new();
    private ulong _sum = ReplayFile.Fnv.Offset;
    private long _count;
    private long _bytes;
    private bool _finished;
    private readonly string _path;

    public InputRecorder(string path, string build, int seed, IReadOnlyDictionary<string, string> values)
    {
        _path = path;
        var header = new MemoryStream(256);
        using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true)) ReplayFile.WriteHeader(w, build, seed, values);
        if (header.Length + ReplayFile.EndBytes > ReplayFile.MaxBytes)
            throw new IOException($"its starting values take {header.Length / 1024} KB, more than a replay may hold");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new BinaryWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), Encoding.UTF8);
        _frameWriter = new BinaryWriter(_frame, Encoding.UTF8);
        var bytes = header.GetBuffer().AsSpan(0, (int)header.Length);
        _sum = ReplayFile.Fnv.Add(_sum, bytes);
        _writer.Write(bytes);
        _bytes = bytes.Length;
    }

    public bool Ended => false;
    public long FrameCount => _count;

    public float Frame(float realDelta, ref IPointerSource? pointer, ref IKeySource? keys)
    {
        if (_finished) return realDelta;
        // The keyboard is read once, here: the frame samples the copy that is written down, so a
        // tap the window queued is taken once and recorded as it is seen.
        _keys.Take(keys);
        keys = _keys;
        // The pointer likewise: a quick click is taken from the device once and handed on as recorded.
        bool clicked = pointer != null && pointer.TakeClicks() > 0;
        if (pointer != null)
        {
            _pointer.Position = pointer.Position;
            _pointer.IsDown = pointer.IsDown;
            _pointer.TakeClicks();
            if (clicked) _pointer.Click();
            pointer = _pointer;
        }
        var f = new ReplayFrame(realDelta, pointer != null, pointer?.Position ?? Vec2.Zero, pointer is { IsDown: true },
            _keys.Bits, _keys.Taps, Screen.Width, Screen.Height, clicked);
        _frame.SetLength(0);
        ReplayFile.WriteFrame(_frameWriter, f);
        _frameWriter.Flush();
        var bytes = _frame.GetBuffer().AsSpan(0, (int)_frame.Length);
        // A recording never grows past what a replay may be: it ends there, with its end mark, and says so.
        if (_bytes + bytes.Length + ReplayFile.EndBytes > ReplayFile.MaxBytes)
        {
            Log.Warning($"the recording '{_path}' is full ({ReplayFile.MaxBytes >> 20} MB) at frame {_count}; it ends there and its replay stops at that frame");
            Finish();
            return realDelta;
        }
        _sum = ReplayFile.Fnv.Add(_sum, bytes);
        _writer.Write(bytes);
        _bytes += bytes.Length;
        _count++;
        return realDelta;
    }

    /// <summary>Writes the end mark and closes the file.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        ReplayFile.WriteEnd(_writer, _count, _sum);
        _writer.Flush();
        _writer.Dispose();
    }

    public void Dispose()
    {
        // Without Finish the file keeps no end mark, so it is never mistaken for a whole run.
        if (!_finished)
        {
            _finished = true;
            _writer.Dispose();
        }
    }
}

/// <summary>
/// Plays a replay's frames back in place of the devices: each frame gets its recorded real step,
/// pointer, keys and window size. After the last frame it has <see cref="Ended"/>.
/// </summary>
public sealed class InputReplayer(ReplayFile file) : IInputTap
{
    private readonly ScriptedPointer _pointer = new();
    private readonly RecordedKeys _keys = new();
    private int _next;

    public bool Ended => _next >= file.Frames.Count;
    public int FramesPlayed => _next;

    /// <summary>The window size of the first frame, set before the first scene is built.</summary>
    public void ApplyStartScreen()
    {
        if (file.Frames.Count == 0) return;
        var f = file.Frames[0];
        if (f.Width > 0 && f.Height > 0) (Screen.Width, Screen.Height) = (f.Width, f.Height);
    }

    public float Frame(float realDelta, ref IPointerSource? pointer, ref IKeySource? keys)
    {
        if (Ended)
        {
            pointer = null;
            keys = null;
            return 0f;
        }
        var f = file.Frames[_next++];
        if (f.Width > 0 && f.Height > 0) (Screen.Width, Screen.Height) = (f.Width, f.Height);
        _pointer.Position = f.Pointer;
        _pointer.IsDown = f.PointerDown;
        _pointer.TakeClicks();
        if (f.PointerClicked) _pointer.Click();
        _keys.Bits = f.Keys;
        _keys.Taps = f.Taps;
        pointer = f.HasPointer ? _pointer : null;
        keys = _keys;
        return f.RealDelta;
    }
}

/// <summary>The keys of one frame as written in a replay: one bit per key held, one per key tapped.</summary>
internal sealed class RecordedKeys : IKeySource
{
    public uint Bits;
    public uint Taps;

    public bool IsDown(Key key) => (Bits & (1u << (int)key)) != 0;

    public int TakePresses(Key key)
    {
        uint bit = 1u << (int)key;
        if ((Taps & bit) == 0) return 0;
        Taps &= ~bit;
        return 1;
    }

    /// <summary>Reads a live source once: what it holds and what it tapped since the last frame.</summary>
    public void Take(IKeySource? source)
    {
        Bits = Taps = 0;
        if (source == null) return;
        var keys = Keyboard.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (source.IsDown(keys[i])) Bits |= 1u << i;
            if (source.TakePresses(keys[i]) > 0) Taps |= 1u << i;
        }
    }
}
