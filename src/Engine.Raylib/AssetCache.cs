using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Pictures the window made once, kept in the data folder's "cache" for the next start: the icon
/// atlas of this build (named after the engine build, so a new build paints it afresh) and each
/// font's glyph sheet with its glyph table (named after the font file, its size and date, the
/// glyph size and the list of characters). A cache that is missing, unreadable or of another
/// size is made again; one that cannot be written is simply not kept. Nothing here is needed for
/// the game to run, only to start sooner.
/// </summary>
internal static unsafe class AssetCache
{
    private const string Folder = "cache";
    private const uint FontMagic = 0x33544E46; // "FNT3": the sheet kept as coverage alone

    private static readonly Lock DirGate = new();
    private static string? _dirOf, _dir;

    /// <summary>The cache folder of the current data folder, made the first time it is asked for (null: it can't be made, nothing is kept).</summary>
    internal static string? Dir()
    {
        var root = DataFolder.Path;
        lock (DirGate)
        {
            if (_dirOf == root) return _dir;
            _dirOf = root;
            try
            {
                _dir = Directory.CreateDirectory(Path.Combine(root, Folder)).FullName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _dir = null;
            }
            return _dir;
        }
    }

    // The files the worker looked for, with their bytes, or null for one that is not there.
    private static Task<Dictionary<string, CacheBytes?>>? _prefetch;

    /// <summary>
    /// Reads the cache files that <paramref name="files"/> names on a worker (the names are worked out
    /// there too, after anything else the caller has it do first); the loads below take them from there.
    /// </summary>
    public static void Prefetch(Func<IReadOnlyList<string>> files)
    {
        _prefetch = Task.Run(() =>
        {
            var names = files();
            var read = new Dictionary<string, CacheBytes?>(names.Count, StringComparer.Ordinal);
            var dir = Dir();
            foreach (var file in names) read[file] = dir == null ? null : ReadFile(dir, file);
            return read;
        });
    }

    /// <summary>
    /// One cache file's bytes, outside the managed heap: the pictures go up to the card from there
    /// and the memory is given back at once (as arrays they would set the collector sweeping the
    /// whole heap while the game starts).
    /// </summary>
    internal sealed class CacheBytes : IDisposable
    {
        private byte* _data;

        public CacheBytes(int length)
        {
            Length = length;
            _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        }

        public int Length { get; }
        public Span<byte> Span => _data == null ? throw new ObjectDisposedException(nameof(CacheBytes)) : new(_data, Length);

        public void Dispose()
        {
            if (_data == null) return;
            NativeMemory.Free(_data);
            _data = null;
        }
    }

    /// <summary>The largest cache file read (the font sheets and the icon atlas take a few MB).</summary>
    internal const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// The bytes of one cache file, or null: a file that is missing, unreadable, empty, too big or
    /// not a plain file (a FIFO would hold the window's opening) is no error, it is made again.
    /// </summary>
    internal static CacheBytes? ReadFile(string dir, string file)
    {
        try
        {
            using var stream = PlainFile.TryOpen(Path.Combine(dir, file), MaxFileBytes, out _);
            if (stream == null) return null;
            var handle = stream.SafeFileHandle;
            long length = stream.Length;
            var bytes = new CacheBytes((int)length);
            int done = 0;
            try
            {
                while (done < length)
                {
                    int n = RandomAccess.Read(handle, bytes.Span[done..], done);
                    if (n <= 0) break;
                    done += n;
                }
            }
            finally
            {
                if (done != length) bytes.Dispose();
            }
            return done == length ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Gives back whatever the worker read that no load took (call when the window closes).</summary>
    public static void ForgetPrefetch()
    {
        var prefetch = _prefetch;
        _prefetch = null;
        if (prefetch is not { IsCompletedSuccessfully: true }) return;
        foreach (var bytes in prefetch.Result.Values) bytes?.Dispose();
        prefetch.Result.Clear();
    }

    public static string AtlasFile(SpriteAtlas atlas) => AtlasFile(atlas.Name);

    // This build's engine (its module id): the icons are painted by its code.
    private static string? _engineBuild;

    public static string AtlasFile(string atlasName) =>
        $"atlas-{atlasName}-{_engineBuild ??= typeof(Icons).Assembly.ManifestModule.ModuleVersionId.ToString("N")}.bin";

    /// <summary>The atlas of this build as a texture with its mipmaps, if an earlier start kept it.</summary>
    public static bool TryLoadAtlas(SpriteAtlas atlas, out Texture2D texture)
    {
        texture = default;
        using var bytes = Read(AtlasFile(atlas));
        if (bytes == null || !TryReadPicture(bytes.Span, 0, coverage: false, out texture, out int used) || used != bytes.Length) return false;
        if (texture.Width == atlas.Width && texture.Height == atlas.Height) return true;
        RL.UnloadTexture(texture);
        texture = default;
        return false;
    }

    /// <summary>Uploads atlas pixels with mipmaps made here (the card's own mipmapping is slow to start on a software rasteriser); <paramref name="keep"/>: pixels as painted, kept for the next start.</summary>
    public static Texture2D MakeAtlas(SpriteAtlas atlas, byte[] pixels, bool keep)
    {
        var img = new Image { Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        img.Data = RL.MemAlloc((uint)pixels.Length);
        pixels.AsSpan().CopyTo(new Span<byte>(img.Data, pixels.Length));
        RL.ImageMipmaps(ref img);
        var texture = RL.LoadTextureFromImage(img);
        var dir = keep ? Dir() : null;
        if (dir != null)
        {
            var name = AtlasFile(atlas);
            // Earlier builds' atlases are of no use any more.
            foreach (var old in SafeList(dir, $"atlas-{atlas.Name}-*.bin"))
                if (Path.GetFileName(old) != name) TryDelete(old);
            var bytes = new byte[PictureBytes(img)];
            WritePicture(img, bytes, 0);
            WriteAtomically(Path.Combine(dir, name), bytes);
        }
        RL.UnloadImage(img);
        return texture;
    }

    // A picture: width, height, format, mipmap count, then every level's pixels in raylib's order.
    private const int PictureHead = 4 * sizeof(int);

    private static int MipChainBytes(int width, int height, PixelFormat format, int mipmaps)
    {
        int total = 0;
        for (int i = 0; i < mipmaps; i++)
        {
            total += RL.GetPixelDataSize(width, height, format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    private static int PictureBytes(Image img) => PictureHead + MipChainBytes(img.Width, img.Height, img.Format, img.Mipmaps);

    private static void WritePicture(Image img, byte[] into, int at)
    {
        var head = MemoryMarshal.Cast<byte, int>(into.AsSpan(at, PictureHead));
        head[0] = img.Width;
        head[1] = img.Height;
        head[2] = (int)img.Format;
        head[3] = img.Mipmaps;
        int n = MipChainBytes(img.Width, img.Height, img.Format, img.Mipmaps);
        new ReadOnlySpan<byte>(img.Data, n).CopyTo(into.AsSpan(at + PictureHead));
    }

    // A picture as it was kept; a font's sheet (coverage) goes up as white with that coverage as alpha.
    private static bool TryReadPicture(ReadOnlySpan<byte> bytes, int at, bool coverage, out Texture2D texture, out int end)
    {
        texture = default;
        end = at;
        if (bytes.Length - at < PictureHead) return false;
        var head = MemoryMarshal.Cast<byte, int>(bytes.Slice(at, PictureHead));
        int width = head[0], height = head[1], mipmaps = head[3];
        var format = (PixelFormat)head[2];
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || mipmaps < 1 || mipmaps > 16) return false;
        if (coverage != (format == PixelFormat.UncompressedGrayscale)) return false;
        int n = MipChainBytes(width, height, format, mipmaps);
        if (n <= 0 || bytes.Length - at - PictureHead < n) return false;
        fixed (byte* px = bytes[(at + PictureHead)..])
        {
            var img = new Image { Data = px, Width = width, Height = height, Mipmaps = mipmaps, Format = format };
            texture = coverage ? UploadCoverage(img) : RL.LoadTextureFromImage(img);
        }
        end = at + PictureHead + n;
        return texture.Id != 0;
    }

    /// <summary>One cache file's bytes: the worker's copy if it looked for the file (handed out once), else read now.</summary>
    internal static CacheBytes? Read(string file)
    {
        if (_prefetch != null)
        {
            Dictionary<string, CacheBytes?>? read = null;
            // The worker's copy is only a head start: whatever went wrong there, the file is read here.
            try { read = _prefetch.GetAwaiter().GetResult(); }
            catch (Exception) { }
            if (read != null && read.Remove(file, out var bytes)) return bytes;
        }
        var dir = Dir();
        return dir == null ? null : ReadFile(dir, file);
    }

    /// <summary>What names one font's cached sheet: the file (path, length, date), the glyph size and the characters.</summary>
    public static string FontKey(string fontPath, int size, int[] codepoints)
    {
        var info = new FileInfo(fontPath);
        ulong h = 14695981039346656037UL;
        void Mix(ReadOnlySpan<char> text)
        {
            foreach (char c in text)
            {
                h ^= c;
                h *= 1099511628211UL;
            }
        }
        Mix(fontPath);
        Mix($"|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{size}|");
        foreach (int c in codepoints) Mix($"{c},");
        return $"font-{h:x16}.bin";
    }

    // A font: magic, base size, glyph count, padding, the glyph table (value, offsets, advance),
    // the glyph rectangles, then its sheet as a picture with mipmaps.
    private const int FontHead = 4 * sizeof(int);

    /// <summary>A font from its cached sheet: the texture with its mipmaps, the glyph table as raylib lays it out (glyph pictures left empty).</summary>
    public static bool TryLoadFont(string key, out Font font)
    {
        font = default;
        using var cached = Read(key);
        if (cached == null || cached.Length < FontHead) return false;
        ReadOnlySpan<byte> bytes = cached.Span;
        var head = MemoryMarshal.Cast<byte, int>(bytes[..FontHead]);
        if ((uint)head[0] != FontMagic) return false;
        int baseSize = head[1], count = head[2], padding = head[3];
        int glyphBytes = count * 4 * sizeof(int), recBytes = count * sizeof(Rectangle);
        if (count <= 0 || count > 65536 || bytes.Length < FontHead + glyphBytes + recBytes) return false;
        if (!TryReadPicture(bytes, FontHead + glyphBytes + recBytes, coverage: true, out var texture, out int end)) return false;
        if (end != bytes.Length)
        {
            RL.UnloadTexture(texture);
            return false;
        }
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)RL.MemAlloc((uint)recBytes);
        var table = MemoryMarshal.Cast<byte, int>(bytes.Slice(FontHead, glyphBytes));
        for (int i = 0; i < count; i++)
        {
            glyphs[i] = default;
            glyphs[i].Value = table[i * 4];
            glyphs[i].OffsetX = table[i * 4 + 1];
            glyphs[i].OffsetY = table[i * 4 + 2];
            glyphs[i].AdvanceX = table[i * 4 + 3];
        }
        bytes.Slice(FontHead + glyphBytes, recBytes).CopyTo(new Span<byte>(recs, recBytes));
        font = new Font { BaseSize = baseSize, GlyphCount = count, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return true;
    }

    /// <summary>Gives a font raylib has just made a sheet with mipmaps made here, and keeps the font for the next start.</summary>
    public static void FinishFont(string key, ref Font font)
    {
        var sheet = RL.LoadImageFromTexture(font.Texture);
        if (sheet.Data == null) return;
        RL.ImageMipmaps(ref sheet);
        var img = CoverageOf(sheet);
        RL.UnloadImage(sheet);
        var texture = UploadCoverage(img);
        if (texture.Id != 0)
        {
            RL.UnloadTexture(font.Texture);
            font.Texture = texture;
        }
        var dir = Dir();
        if (dir != null && texture.Id != 0)
        {
            int count = font.GlyphCount;
            int glyphBytes = count * 4 * sizeof(int), recBytes = count * sizeof(Rectangle);
            var bytes = new byte[FontHead + glyphBytes + recBytes + PictureBytes(img)];
            var head = MemoryMarshal.Cast<byte, int>(bytes.AsSpan(0, FontHead));
            head[0] = (int)FontMagic;
            head[1] = font.BaseSize;
            head[2] = count;
            head[3] = font.GlyphPadding;
            var table = MemoryMarshal.Cast<byte, int>(bytes.AsSpan(FontHead, glyphBytes));
            for (int i = 0; i < count; i++)
            {
                table[i * 4] = font.Glyphs[i].Value;
                table[i * 4 + 1] = font.Glyphs[i].OffsetX;
                table[i * 4 + 2] = font.Glyphs[i].OffsetY;
                table[i * 4 + 3] = font.Glyphs[i].AdvanceX;
            }
            new ReadOnlySpan<byte>(font.Recs, recBytes).CopyTo(bytes.AsSpan(FontHead + glyphBytes));
            WritePicture(img, bytes, FontHead + glyphBytes + recBytes);
            WriteAtomically(Path.Combine(dir, key), bytes);
        }
        RL.UnloadImage(img);
    }

    // raylib's font sheets are white throughout, their glyphs in the alpha channel: a sheet is kept
    // and sent to the card as that channel alone (half the bytes to read and upload), and the card
    // reads it back as white with that coverage as alpha, the same pixels as the full sheet.
    private static Image CoverageOf(Image whiteAlpha)
    {
        int n = MipChainBytes(whiteAlpha.Width, whiteAlpha.Height, PixelFormat.UncompressedGrayscale, whiteAlpha.Mipmaps);
        var data = (byte*)RL.MemAlloc((uint)n);
        var from = (byte*)whiteAlpha.Data;
        for (int i = 0; i < n; i++) data[i] = from[2 * i + 1];
        return new Image { Data = data, Width = whiteAlpha.Width, Height = whiteAlpha.Height, Mipmaps = whiteAlpha.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
    }

    private static Texture2D UploadCoverage(Image coverage)
    {
        if (WhiteAlpha.Available)
        {
            var texture = RL.LoadTextureFromImage(coverage);
            if (texture.Id != 0) WhiteAlpha.Apply(texture.Id);
            return texture;
        }
        // Without the card's channel mapping the sheet goes up whole, white and alpha.
        int n = MipChainBytes(coverage.Width, coverage.Height, coverage.Format, coverage.Mipmaps);
        var data = (byte*)RL.MemAlloc((uint)(2 * n));
        var from = (byte*)coverage.Data;
        for (int i = 0; i < n; i++)
        {
            data[2 * i] = 255;
            data[2 * i + 1] = from[i];
        }
        var full = new Image { Data = data, Width = coverage.Width, Height = coverage.Height, Mipmaps = coverage.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
        var made = RL.LoadTextureFromImage(full);
        RL.MemFree(data);
        return made;
    }

    /// <summary>The card's channel mapping (OpenGL 3.3's texture swizzle), reached through the system's GL library.</summary>
    private static class WhiteAlpha
    {
        private const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
        private const int One = 1, Red = 0x1903;
        private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Find();

        public static bool Available => TexParameteri != null;

        private static delegate* unmanaged<int, int, int, void> Find()
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            return NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var f)
                ? (delegate* unmanaged<int, int, int, void>)f
                : null;
        }

        /// <summary>The one-channel texture reads as white, its channel as alpha.</summary>
        public static void Apply(uint id)
        {
            Rlgl.EnableTexture(id);
            TexParameteri(Texture2D, SwizzleR, One);
            TexParameteri(Texture2D, SwizzleG, One);
            TexParameteri(Texture2D, SwizzleB, One);
            TexParameteri(Texture2D, SwizzleA, Red);
            Rlgl.DisableTexture();
        }
    }

    // Written beside and renamed into place: a start that stops half-way never leaves half a file.
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
        }
    }

    private static string[] SafeList(string dir, string pattern)
    {
        try { return Directory.GetFiles(dir, pattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
