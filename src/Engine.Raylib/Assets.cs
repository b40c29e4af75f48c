using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// What the window loads once: the icon atlas as a texture, and the interface fonts. Both are
/// slow to make (the atlas is painted in code, the glyphs rasterised from the font file), so the
/// first start keeps what it made in the data folder's "cache" and later starts upload those
/// pixels as they are (see <see cref="AssetCache"/>).
/// </summary>
internal sealed unsafe class Assets : IDisposable
{
    // Glyphs are rendered once at the largest size the interface uses and filtered down.
    private const int FontSize = 96;
    private static readonly FontFace RegularFonts = new(
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ]);
    private static readonly FontFace BoldFonts = new(
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ]);

    /// <summary>
    /// One face's font files, best first, and the first of them on this machine with the name of
    /// its cached sheet: looked up once (by the worker that reads the cache, while the window opens).
    /// </summary>
    private sealed class FontFace(string[] candidates)
    {
        private readonly Lazy<FontFile?> _first = new(() =>
        {
            var path = candidates.FirstOrDefault(File.Exists);
            return path == null ? null : new FontFile(path, AssetCache.FontKey(path, FontSize, Codepoints));
        });

        public string[] Candidates => candidates;
        public FontFile? First => _first.Value;
    }

    private sealed record FontFile(string Path, string Key);

    // Printable ASCII and Latin-1 (accented names, the middle dot, ×), plus the dashes, bullet,
    // ellipsis, euro sign and arrows that captions use; anything else draws as '?'.
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>(240);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606]);
        return list.ToArray();
    }

    private Texture2D _atlas;
    private int _atlasVersion = -1;
    private readonly bool _ownRegular;
    private bool _ownBold, _boldLoaded;
    private Font _bold;

    public Font Regular { get; }

    /// <summary>The bold face, loaded when first asked for (the first frames of a start seldom need it).</summary>
    public Font Bold
    {
        get
        {
            if (_boldLoaded) return _bold;
            _boldLoaded = true;
            (_bold, _ownBold) = LoadFont(BoldFonts);
            if (!_ownBold) _bold = Regular;
            return _bold;
        }
    }

    public Assets()
    {
        (Regular, _ownRegular) = LoadFont(RegularFonts);
    }

    /// <summary>Starts reading the cached atlas and font sheets on a worker (call before the window opens).</summary>
    public static void Prefetch() => AssetCache.Prefetch(static () =>
    {
        // The icons' layout and the built-in shapes are made on the worker too: the interface and
        // the scene drawer ask for them as soon as the window is open.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Icons).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(global::Engine.Mesh).TypeHandle);
        var files = new List<string>(3) { AssetCache.AtlasFile(IconsAtlasName) };
        foreach (var face in new[] { RegularFonts, BoldFonts })
            if (face.First is { } font) files.Add(font.Key);
        return files;
    });

    // The interface's sheets are read from the nearest of their mipmaps, smoothed within it: the
    // look of reading two and blending them (trilinear), which the software rasteriser paid for at
    // every pixel of text and icon, while text and icons are drawn at about one size each.
    private const TextureFilter InterfaceFilter = TextureFilter.Bilinear;

    // The name the icon atlas is made with (checked where it is read back).
    private const string IconsAtlasName = "Icons";

    private static (Font, bool) LoadFont(FontFace face)
    {
        // The first font found, then any later one if raylib can't read it.
        var first = face.First;
        foreach (var path in face.Candidates.SkipWhile(p => p != first?.Path))
        {
            bool isFirst = path == first?.Path;
            if (!isFirst && !File.Exists(path)) continue;
            string key = isFirst ? first!.Key : AssetCache.FontKey(path, FontSize, Codepoints);
            if (!AssetCache.TryLoadFont(key, out var f))
            {
                f = RL.LoadFontEx(path, FontSize, Codepoints, Codepoints.Length);
                if (!RL.IsFontValid(f) || f.Texture.Id == 0) continue;
                AssetCache.FinishFont(key, ref f);
            }
            RL.SetTextureFilter(f.Texture, InterfaceFilter);
            return (f, true);
        }
        Log.Warning("no TrueType font found; using raylib's own");
        return (RL.GetFontDefault(), false);
    }

    /// <summary>The icon atlas as a texture, uploaded again whenever its pixels change.</summary>
    public Texture2D Atlas
    {
        get
        {
            var atlas = Icons.Atlas;
            if (_atlasVersion == atlas.Version) return _atlas;
            if (_atlas.Id != 0) RL.UnloadTexture(_atlas);
            // The pixels as painted by this build, unless they have not been painted yet and an
            // earlier start of this same build kept them.
            bool fresh = !atlas.IsPainted && atlas.Version == 0;
            if (!fresh || !AssetCache.TryLoadAtlas(atlas, out _atlas)) _atlas = AssetCache.MakeAtlas(atlas, atlas.Pixels, keep: fresh);
            RL.SetTextureFilter(_atlas, InterfaceFilter);
            RL.SetTextureWrap(_atlas, TextureWrap.Clamp);
            _atlasVersion = atlas.Version;
            return _atlas;
        }
    }

    public void Dispose()
    {
        AssetCache.ForgetPrefetch();
        if (_atlas.Id != 0) RL.UnloadTexture(_atlas);
        if (_ownRegular) RL.UnloadFont(Regular);
        if (_boldLoaded && _ownBold && _bold.Texture.Id != Regular.Texture.Id) RL.UnloadFont(_bold);
    }
}
