using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Game.Tests.Core;

namespace Game.Tests.Desktop;

/// <summary>
/// The window's cache of font sheets, read without a window: whatever is wrong with a cached file
/// it is turned down before anything goes to the card (which would crash with no window), so the
/// window makes the sheet again.
/// </summary>
public class AssetCacheTests
{
    private const int Coverage = 1, Colour = 7; // raylib's one-channel and RGBA pixel formats

    private static byte[] Ints(params int[] values) => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    // A font of one glyph: head, glyph table, glyph rectangle, then its sheet's picture head and pixels.
    private static byte[] Font(uint magic = 0x33544E46, int count = 1, int format = Coverage, int pixels = 16) =>
    [
        .. Ints((int)magic, 96, count, 4),
        .. Ints(65, 0, 0, 50),
        .. Ints(0, 0, 0, 0),
        .. Ints(4, 4, format, 1),
        .. new byte[pixels],
    ];

    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "an empty file", [] },
        { "a sheet of an older build", Font(magic: 0x32544E46) },
        { "a glyph count past any font", Font(count: 1_000_000) },
        { "a glyph table cut short", Font()[..40] },
        { "a colour picture where the coverage belongs", Font(format: Colour, pixels: 64) },
        { "pixels cut short", Font(pixels: 15) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenCachedSheetIsTurnedDownBeforeItReachesTheCard(string what, byte[] bytes)
    {
        using var game = new TestGame();
        Directory.CreateDirectory(Path.Combine(game.DataDir, "cache"));
        File.WriteAllBytes(Path.Combine(game.DataDir, "cache", "font-test.bin"), bytes);

        Assert.False(AssetCache.TryLoadFont("font-test.bin", out _), what);
    }

    [Fact]
    public void ACacheFileIsReadWholeAndAMissingOneIsNoError()
    {
        using var game = new TestGame();
        Assert.Equal(Path.Combine(game.DataDir, "cache"), AssetCache.Dir());
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(game.DataDir, "cache", "kept.bin"), bytes);

        using (var read = AssetCache.Read("kept.bin"))
            Assert.Equal(bytes, read!.Span.ToArray());
        Assert.Null(AssetCache.Read("never-made.bin"));
        Assert.False(AssetCache.TryLoadFont("never-made.bin", out _));
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeKeepsNoCacheAndStopsNothing()
    {
        using var game = new TestGame();
        string blocker = Path.Combine(game.DataDir, "blocker");
        File.WriteAllText(blocker, "");
        DataFolder.Override(Path.Combine(blocker, "data"));

        Assert.Null(AssetCache.Dir());
        Assert.Null(AssetCache.Read("font-test.bin"));
        Assert.False(AssetCache.TryLoadFont("font-test.bin", out _));
    }
}
