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
/// frame and an end mark with the frame count and a checksum. A file without its end mark (the
/// recording was cut short) or whose checksum disagrees is refused whole.
/// </summary>
public sealed class ReplayFile
{
    private static readonly byte[] Magic = "TBREPLAY"u8.ToArray();
    private const int Version = 2;
    private const byte FrameTag = 0x46, EndTag = 0x45;
    private const int FrameBytes = 4 + 1 + 4 + 4 + 4 + 4 + 2 + 2; // after the tag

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
            sha.AppendData(File.ReadAllBytes(f));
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
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"the replay '{path}' can't be read ({e.Message})");
        }
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        try
        {
            if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new ReplayException($"'{path}' is not a replay of this game");
            r.BaseStream.Position = Magic.Length;
            int version = r.ReadInt32();
            if (version != Version) throw new ReplayException($"the replay '{path}' has format {version}; this game reads format {Version}");
            string made = r.ReadString();
            if (made != build)
                throw new ReplayException($"the replay '{path}' was recorded by another build of the game ({made}; this is {build}) and would not play the same");
            int seed = r.ReadInt32();
            int count = r.ReadInt32();
            if (count < 0 || count > 1000) throw new ReplayException($"the replay '{path}' is damaged (its header is garbled)");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++) values[r.ReadString()] = r.ReadString();
            var frames = new List<ReplayFrame>();
            ulong sum = Fnv.Offset;
            while (true)
            {
                if (r.BaseStream.Position >= bytes.Length)
                    throw new ReplayException($"the replay '{path}' is cut short: it ends after {frames.Count} frames without its end mark");
                byte tag = r.ReadByte();
                if (tag == EndTag) break;
                if (tag != FrameTag) throw new ReplayException($"the replay '{path}' is damaged at frame {frames.Count + 1}");
                if (bytes.Length - r.BaseStream.Position < FrameBytes)
                    throw new ReplayException($"the replay '{path}' is cut short: it ends inside frame {frames.Count + 1} without its end mark");
                sum = Fnv.Add(sum, bytes.AsSpan((int)r.BaseStream.Position - 1, FrameBytes + 1));
                float dt = r.ReadSingle();
                byte flags = r.ReadByte();
                float x = r.ReadSingle(), y = r.ReadSingle();
                uint keys = r.ReadUInt32(), taps = r.ReadUInt32();
                int w = r.ReadUInt16(), h = r.ReadUInt16();
                frames.Add(new ReplayFrame(dt, (flags & 1) != 0, new Vec2(x, y), (flags & 2) != 0, keys, taps, w, h, (flags & 4) != 0));
            }
            long total = r.ReadInt64();
            ulong check = r.ReadUInt64();
            if (total != frames.Count || check != sum)
                throw new ReplayException($"the replay '{path}' is damaged: its end mark counts {total} frames, {frames.Count} were read, or the checksum disagrees");
            return new ReplayFile { Build = made, Seed = seed, Values = values, Frames = frames };
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"the replay '{path}' is cut short: it ends inside its header");
        }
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
    private bool _finished;

    public InputRecorder(string path, string build, int seed, IReadOnlyDictionary<string, string> values)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new BinaryWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), Encoding.UTF8);
        _frameWriter = new BinaryWriter(_frame, Encoding.UTF8);
        ReplayFile.WriteHeader(_writer, build, seed, values);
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
        _sum = ReplayFile.Fnv.Add(_sum, bytes);
        _writer.Write(bytes);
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
