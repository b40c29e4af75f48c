using Engine;
using Engine.Raylib;

namespace Game.Tests.Desktop;

/// <summary>
/// The corners the window sends for the scene, worked out without a window: each copy of a mesh
/// must come out as exactly the triangles the card would have drawn of the whole mesh (its faces
/// turned to the eye, wound the card's way), whatever the placement, and a mesh too big for one
/// draw call still sends every triangle.
/// </summary>
public class CornerStreamTests
{
    private const int Floats = CornerStream.FloatsPerCorner;

    private static MeshCopy Copy(Mesh mesh, Mat4 world)
    {
        var prepared = new PreparedMesh { Source = mesh };
        prepared.Prepare();
        return new MeshCopy { Mesh = prepared, World = world, Color = new System.Numerics.Vector4(0.5f, 0.5f, 0.5f, 0f), Alpha = 1f };
    }

    private static readonly SceneLight Light = new() { ToSun = Vec3.UnitY, Sun = Vec3.One, Sky = Vec3.One, Ground = Vec3.One };

    // Raylib's space is ours with z mirrored; the card keeps a triangle whose corners turn
    // counter-clockwise seen from the eye.
    private static Vec3 Mirror(Vec3 v) => new(v.X, v.Y, -v.Z);

    private static bool CardKeeps(Vec3 a, Vec3 b, Vec3 c, Vec3 eye) => Vec3.Dot(Vec3.Cross(b - a, c - a), eye - a) > 1e-5f;

    /// <summary>The triangles of the whole mesh, placed, that the card would keep: the mesh's (a, b, c) reaches it as (a, c, b).</summary>
    private static int KeptByCard(Mesh mesh, in Mat4 world, Vec3 eye)
    {
        int kept = 0;
        var p = mesh.Positions;
        for (int t = 0; t < p.Length; t += 3)
        {
            var a = Mirror(Vec3.Transform(p[t], world));
            var b = Mirror(Vec3.Transform(p[t + 1], world));
            var c = Mirror(Vec3.Transform(p[t + 2], world));
            if (CardKeeps(a, c, b, Mirror(eye))) kept++;
        }
        return kept;
    }

    private static (int Sent, int SentAndKept) Sent(CornerStream stream, Vec3 eye)
    {
        var corners = stream.CornerData.ToArray();
        var indices = stream.IndexData.ToArray();
        int sent = 0, kept = 0;
        for (int r = 0; r < stream.RunCount; r++)
        {
            var run = stream.Runs[r];
            for (int i = run.FirstIndex; i < run.FirstIndex + run.IndexCount; i += 3)
            {
                Vec3 Corner(int k)
                {
                    int at = (run.FirstCorner + indices[i + k]) * Floats;
                    return new Vec3(corners[at], corners[at + 1], corners[at + 2]);
                }
                sent++;
                if (CardKeeps(Corner(0), Corner(1), Corner(2), Mirror(eye))) kept++;
            }
        }
        return (sent, kept);
    }

    public static TheoryData<string, Mat4, Vec3> Placements => new()
    {
        { "box seen from one side", Mat4.CreateScale(2f, 1f, 3f), new Vec3(10f, 0f, 0f) },
        { "box seen from a corner", Mat4.CreateScale(2f, 1f, 3f), new Vec3(10f, 8f, -12f) },
        { "turned and moved", Mat4.CreateScale(0.4f, 4.7f, 0.7f) * Mat4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f) * Mat4.CreateTranslation(5f, 2f, 9f), new Vec3(-3f, 6f, 1f) },
        { "mirrored", Mat4.CreateScale(-1.5f, 1f, 1f) * Mat4.CreateTranslation(0f, 0f, 4f), new Vec3(3f, 2f, 0f) },
        { "eye inside", Mat4.CreateScale(4f), new Vec3(0.5f, 0.2f, -0.1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ABoxSendsExactlyTheTrianglesTheCardWouldKeep(string placement, Mat4 world, Vec3 eye)
    {
        var stream = new CornerStream { Eye = eye };
        stream.Begin();
        stream.Add(Copy(Mesh.Cube, world), Light);
        var (sent, kept) = Sent(stream, eye);
        Assert.True(sent == kept, $"{placement}: {sent - kept} of {sent} triangles sent face away");
        Assert.Equal(KeptByCard(Mesh.Cube, world, eye), kept);
        // A box shows three faces at the most.
        Assert.True(stream.CornerCount <= 12, $"{placement}: {stream.CornerCount} corners");
    }

    [Theory]
    [InlineData(2, 2)]            // +x, turned to the eye: its two triangles stay out
    [InlineData(8 | 16, 4)]       // +y and −z
    [InlineData(2 | 8 | 16, 6)]   // every face in sight: nothing is sent
    [InlineData(1, 0)]            // −x faces away anyway
    public void ABoxsFacesFoundHiddenAreLeftOutAndTheRestSent(int hidden, int trianglesLeftOut)
    {
        var world = Mat4.CreateScale(2f, 1f, 3f);
        var eye = new Vec3(10f, 8f, -12f); // sees the +x, +y and −z faces
        var copy = Copy(Mesh.Cube, world);
        copy.HiddenFaces = (byte)hidden;
        var stream = new CornerStream { Eye = eye };
        stream.Begin();
        stream.Add(copy, Light);
        var (sent, kept) = Sent(stream, eye);
        Assert.Equal(sent, kept);
        Assert.Equal(KeptByCard(Mesh.Cube, world, eye) - trianglesLeftOut, sent);
        // What is left out is the face asked for: no corner of a +x face (x = 1) is sent with it.
        if (hidden == 2)
            for (int i = 0; i < stream.CornerCount; i += 4)
                Assert.False(Enumerable.Range(i, 4).All(k => stream.CornerData[k * Floats] == 1f));
    }

    [Fact]
    public void AFlatMeshOfManyFacesSendsTheSameTrianglesTheCardWouldKeep()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 5; i++) b.AddBox(new Vec3(i * 1.5f, 0f, i * 0.5f), new Vec3(1f, 0.5f + i * 0.3f, 1f), Rotation.Euler(0f, i * 20f, 0f));
        b.AddCylinder(new Vec3(0f, 2f, 0f), 0.5f, 1f, 12);
        var mesh = b.Build("props");
        var world = Mat4.CreateScale(1.2f) * Mat4.CreateTranslation(-2f, 0f, 6f);
        var eye = new Vec3(4f, 3.7f, -5f);
        var stream = new CornerStream { Eye = eye };
        stream.Begin();
        stream.Add(Copy(mesh, world), Light);
        var (sent, kept) = Sent(stream, eye);
        Assert.Equal(sent, kept);
        Assert.Equal(KeptByCard(mesh, world, eye), kept);
    }

    [Fact]
    public void AMeshBeyondTheReachOfOneDrawCallSendsEveryTriangleInRunsOfAtMost65536Corners()
    {
        // Corners that share nothing, with normals that differ at each corner (a smooth mesh is sent whole).
        const int Triangles = 30000;
        var p = new Vec3[Triangles * 3];
        var n = new Vec3[Triangles * 3];
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = new Vec3(i * 0.001f, (i % 3) * 0.01f, (i % 7) * 0.02f);
            n[i] = Vec3.Normalize(new Vec3(1f, i % 3, 1f + i % 5));
        }
        var stream = new CornerStream { Eye = new Vec3(0f, 0f, -10f) };
        stream.Reserve(p.Length, p.Length);
        stream.Begin();
        stream.Add(Copy(new Mesh("big", p, n), Mat4.Identity), Light);

        Assert.Equal(p.Length, stream.IndexCount);
        Assert.True(stream.RunCount >= 2);
        for (int r = 0; r < stream.RunCount; r++)
        {
            var run = stream.Runs[r];
            int next = r + 1 < stream.RunCount ? stream.Runs[r + 1].FirstCorner : stream.CornerCount;
            Assert.InRange(next - run.FirstCorner, 1, 65536);
        }
    }
}
