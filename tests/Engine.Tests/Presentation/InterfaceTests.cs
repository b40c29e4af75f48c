using Engine;

namespace Engine.Tests.Presentation;

public class InterfaceTests
{
    public InterfaceTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    private static (Vec3 BottomLeft, Vec3 TopRight) Corners(UIRect r)
    {
        Span<Vec3> c = stackalloc Vec3[4];
        r.GetWorldCorners(c);
        return (c[0], c[2]);
    }

    private static void AssertNear(Vec2 expected, Vec3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 1440, 1.41421f)] // taller window: width and height ratios blended half and half
    public void ScreenCanvasScalesWithTheWindowAndAnchorsFollowTheEdges(int width, int height, float scale)
    {
        var canvas = UIBuild.ScreenCanvas("hud");
        var topRight = UIBuild.Rect("money", canvas.Object, new Vec2(1, 1), new Vec2(-10, -10), new Vec2(100, 50), pivot: new Vec2(1, 1));
        var bottomLeft = UIBuild.Rect("shop", canvas.Object, new Vec2(0, 0), new Vec2(20, 30), new Vec2(80, 40), pivot: new Vec2(0, 0));
        var stretched = UIBuild.Fill("fade", canvas.Object);
        UILayout.Update(); // laid out once at the old size first: the new size must move everything

        Screen.Width = width;
        Screen.Height = height;
        UILayout.Update();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var (bl, tr) = Corners(topRight);
        AssertNear(new Vec2(width - 10 * scale, height - 10 * scale), tr);
        AssertNear(new Vec2(width - 110 * scale, height - 60 * scale), bl);
        (bl, tr) = Corners(bottomLeft);
        AssertNear(new Vec2(20 * scale, 30 * scale), bl);
        AssertNear(new Vec2(100 * scale, 70 * scale), tr);
        (bl, tr) = Corners(stretched);
        AssertNear(Vec2.Zero, bl);
        AssertNear(new Vec2(width, height), tr);
    }

    [Fact]
    public void RayCastsAnswerTopmostFirstAcrossCanvasesAndSkipWhatTakesNoRays()
    {
        var low = UIBuild.ScreenCanvas("low", sortOrder: 0);
        var back = UIBuild.Image("back", low.Object, null, Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(400, 400));
        var front = UIBuild.Image("front", low.Object, null, Rgba.White, new Vec2(0.5f), new Vec2(50, 0), new Vec2(200, 200));
        var label = UIBuild.Text("label", front.Object, "hi", 20, Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(200, 200));
        // Made first but sorted higher: drawn and hit over the other canvas.
        var high = UIBuild.ScreenCanvas("high", sortOrder: 5);
        var popup = UIBuild.Image("popup", high.Object, null, Rgba.White, new Vec2(0.5f), new Vec2(100, 0), new Vec2(100, 100));
        var hits = new List<UIElement>();

        UIRayCaster.RaycastAll(new Vec2(740, 360), hits); // inside all three
        Assert.Equal(new UIElement[] { popup, front, back }, hits);
        Assert.DoesNotContain(label, hits);

        UIRayCaster.RaycastAll(new Vec2(500, 360), hits); // the back panel's left part only
        Assert.Equal(new UIElement[] { back }, hits);

        low.Object.Get<UIRayCaster>()!.Raycast(new Vec2(740, 360), hits); // one canvas's caster sees its own canvas
        Assert.Equal(new UIElement[] { front, back }, hits);

        popup.RaycastTarget = false;
        UIRayCaster.RaycastAll(new Vec2(740, 360), hits);
        Assert.Equal(new UIElement[] { front, back }, hits);

        UIRayCaster.RaycastAll(new Vec2(100, 100), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void APanelOverAButtonTakesThePressAndTheButtonsOwnLabelDoesNot()
    {
        var canvas = UIBuild.ScreenCanvas("screens");
        var button = UIBuild.Button("play", canvas.Object, "PLAY", Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var pointer = new ScriptedPointer();
        Runtime.PointerSource = pointer;
        void Tap(Vec2 at)
        {
            pointer.Position = at;
            pointer.IsDown = true;
            Runtime.Tick(0.016f);
            pointer.IsDown = false;
            Runtime.Tick(0.016f);
        }

        Assert.Same(button, UILayout.ButtonAt(new Vec2(640, 360))); // over the label
        Tap(new Vec2(640, 360));
        Assert.Equal(1, clicks);

        var cover = UIBuild.Image("cover", canvas.Object, null, new Rgba(0, 0, 0, 0.5f), new Vec2(0.5f), new Vec2(-50, 0), new Vec2(100, 100));
        Assert.Null(UILayout.ButtonAt(new Vec2(620, 360)));
        Tap(new Vec2(620, 360));
        Assert.Equal(1, clicks);

        Tap(new Vec2(720, 360)); // the part the cover leaves free
        Assert.Equal(2, clicks);
        _ = cover;
    }

    [Fact]
    public void AClickInsideOneFrameIsHeldForThatFrameAndPressesAButtonOnce()
    {
        var canvas = UIBuild.ScreenCanvas("screens");
        var button = UIBuild.Button("play", canvas.Object, "PLAY", Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var pointer = new ScriptedPointer { Position = new Vec2(640, 360) };
        Runtime.PointerSource = pointer;
        Runtime.Tick(0.016f);

        pointer.Click(); // down and up again before the next frame
        Runtime.Tick(0.016f);
        Assert.True(Pointer.IsDown && Pointer.Pressed);
        Runtime.Tick(0.016f);
        Assert.True(!Pointer.IsDown && Pointer.Released);
        Assert.Equal(1, clicks);
        Runtime.Tick(0.016f);
        Assert.False(Pointer.IsDown || Pointer.Pressed || Pointer.Released); // taken once
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LayoutGroupSpacesItsChildrenAndLaysOutAgainWhenOneGoesOrGrows()
    {
        var canvas = UIBuild.ScreenCanvas("hud");
        var row = UIBuild.Rect("row", canvas.Object, new Vec2(0.5f), Vec2.Zero, new Vec2(400, 60));
        row.Object.Add(new HorizontalLayoutGroup { Spacing = 10, PaddingLeft = 5 });
        var a = UIBuild.Rect("a", row.Object, new Vec2(0.5f), Vec2.Zero, new Vec2(100, 40));
        var b = UIBuild.Rect("b", row.Object, new Vec2(0.5f), Vec2.Zero, new Vec2(50, 40));
        var c = UIBuild.Rect("c", row.Object, new Vec2(0.5f), Vec2.Zero, new Vec2(100, 40));
        float X(UIRect r) => r.Transform.LocalPosition.X;

        UILayout.Update();
        // Left edge −200 + 5 padding; centres at half widths, 10 between neighbours.
        Assert.Equal(new[] { -145f, -60f, 25f }, new[] { X(a), X(b), X(c) });

        b.Object.SetActive(false);
        UILayout.Update();
        Assert.Equal(-35f, X(c));

        a.Transform.LocalScale = new Vec3(2f, 1f, 1f); // a growing cell pushes its neighbours
        UILayout.Update();
        Assert.Equal(-95f, X(a));
        Assert.Equal(65f, X(c));
    }

    [Fact]
    public void DrawingAFrameLaysOutAgainOnlyWhenSomethingChangedSinceItsEnd()
    {
        var canvas = UIBuild.ScreenCanvas("hud");
        var row = UIBuild.Rect("row", canvas.Object, new Vec2(0.5f), Vec2.Zero, new Vec2(400, 60));
        var group = row.Object.Add(new HorizontalLayoutGroup());
        var late = UIBuild.Rect("late", row.Object, new Vec2(0.5f), Vec2.Zero, new Vec2(100, 40));
        late.Object.SetActive(false);
        Runtime.Tick(0.016f);
        int laidOut = group.LayoutCount;

        UILayout.UpdateBeforeDrawing(); // the frame's end has just laid everything out
        Assert.Equal(laidOut, group.LayoutCount);

        late.Object.SetActive(true); // shown after the frame's end: the picture must have it
        UILayout.UpdateBeforeDrawing();
        Assert.Equal(laidOut + 1, group.LayoutCount);
        Assert.Equal(-150f, late.Transform.LocalPosition.X); // placed at the row's left edge

        Screen.Width = 1920;
        UILayout.UpdateBeforeDrawing();
        Assert.Equal(laidOut + 2, group.LayoutCount);
    }

    [Theory]
    [InlineData(720)]
    [InlineData(1080)]
    public void TheMouseCountedFromTheTopLeftBecomesAPointerCountedFromTheBottomLeft(int height)
    {
        Screen.Height = height;
        var pointer = new ScriptedPointer { Position = Screen.FlipVertical(new Vec2(30, 50)) };
        Runtime.PointerSource = pointer;
        Runtime.Tick(0.016f);
        Assert.Equal(new Vec2(30, height - 50), Pointer.Position);
        Assert.Equal(new Vec2(30, 50), Screen.FlipVertical(Pointer.Position));

        // The top-left corner of the window is where a top-left anchored button sits.
        var canvas = UIBuild.ScreenCanvas("hud");
        var pause = UIBuild.Button("pause", canvas.Object, "II", Rgba.White, new Vec2(0, 1), new Vec2(60, -60), new Vec2(100, 100));
        Assert.Same(pause, UILayout.ButtonAt(Screen.FlipVertical(new Vec2(20 * canvas.ScaleFor(Screen.Width, height), 20))));
        Assert.Null(UILayout.ButtonAt(new Vec2(20, 20))); // the same numbers read from the bottom miss it
    }
}
