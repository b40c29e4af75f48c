namespace Engine;

/// <summary>
/// The rig's place in the frame: after every after-frame hook (so cameras see where animation and
/// late game code left their targets), each brain picks its live virtual camera, runs the
/// pipelines and places the real camera; then spent impulses are dropped.
/// </summary>
internal sealed class CameraRigModule : IEngineModule
{
    private static readonly CameraRigModule Instance = new();
    private static readonly List<VirtualCamera> Cameras = new(8);
    private static readonly List<CameraBrain> Brains = new(2);
    private static long _sequence;

    public static IReadOnlyList<VirtualCamera> LiveCameras => Cameras;

    public static long NextSequence() => ++_sequence;

    public static void Register(VirtualCamera camera)
    {
        Runtime.AddModule(Instance);
        if (!Cameras.Contains(camera)) Cameras.Add(camera);
    }

    public static void Unregister(VirtualCamera camera) => Cameras.Remove(camera);

    public static void Register(CameraBrain brain)
    {
        Runtime.AddModule(Instance);
        if (!Brains.Contains(brain)) Brains.Add(brain);
    }

    public static void Unregister(CameraBrain brain) => Brains.Remove(brain);

    /// <summary>The live camera with the highest priority; the most recently live one on a tie.</summary>
    public static VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (!c.IsLive) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.LiveSince > best.LiveSince))
                best = c;
        }
        return best;
    }

    public void EndOfFrame()
    {
        for (int i = 0; i < Brains.Count; i++)
        {
            var b = Brains[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.UpdateRig(); }
            catch (Exception e) { Log.Error($"{b}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        CameraImpulses.DropSpent();
    }

    public void Reset()
    {
        Cameras.Clear();
        Brains.Clear();
        CameraImpulses.Clear();
        _sequence = 0;
    }
}
