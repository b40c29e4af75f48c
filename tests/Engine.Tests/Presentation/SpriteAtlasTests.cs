using Engine;

namespace Engine.Tests.Presentation;

public class SpriteAtlasTests
{
    [Fact]
    public void ALazyAtlasIsPaintedOnceOnTheFirstReadOfItsPixels()
    {
        int paints = 0;
        SpriteAtlas? atlas = null;
        atlas = new SpriteAtlas("lazy", 4, 4, () =>
        {
            paints++;
            new SpritePainter(4).Clear().Box(new Vec2(0.5f), new Vec2(0.5f), 0f, Rgba.White).WriteTo(atlas!, 0, 0);
        });

        Assert.False(atlas.IsPainted);
        Assert.Equal(0, atlas.Version);
        Assert.Equal(Rgba.White, atlas.GetPixel(1, 1));
        Assert.True(atlas.IsPainted);
        _ = atlas.Pixels;
        Assert.Equal(1, paints);
        Assert.Equal(1, atlas.Version);
    }

    [Fact]
    public void ADryPainterLaysOutWithoutTouchingPixels()
    {
        var atlas = new SpriteAtlas("plain", 4, 4);
        new SpritePainter(4, dry: true).Clear().Box(new Vec2(0.5f), new Vec2(0.5f), 0f, Rgba.White).SoftDot(new Vec2(0.5f), 0.5f, Rgba.White)
            .WriteTo(atlas, 0, 0);
        Assert.Equal(0, atlas.Version);
        Assert.All(atlas.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void TheIconsAreTheSameSpritesBeforeAndAfterTheirPixelsArePainted()
    {
        var white = Icons.White;
        var coin = Icons.Get("Coin")!;
        var pixels = Icons.Atlas.Pixels; // paints, if nothing has yet
        Assert.Same(white, Icons.White);
        Assert.Same(coin, Icons.Get("Coin"));
        Assert.Equal(Rgba.White, Icons.Atlas.GetPixel(white.X + white.Width / 2, white.Y + white.Height / 2));
        Assert.True(Icons.Atlas.GetPixel(coin.X + coin.Width / 2, coin.Y + coin.Height / 2).A > 0.9f);
        Assert.Same(pixels, Icons.Atlas.Pixels);
    }
}
