namespace Game.Autoplay;

/// <summary>
/// How well the autoplay pilot plays: the few numbers that make its hand a newcomer's or a
/// practised player's. <see cref="Regular"/> is the hand autoplay has always had (recorded runs
/// and replays keep their results with it); <see cref="Novice"/> is the beginner's hand the
/// level tests play with, who also passes on the offers and videos; <see cref="Expert"/> notices
/// at once, drags faster and lifts its finger only briefly.
/// </summary>
public sealed record PilotSkill(
    string Name,
    // Real seconds between taking a new target and starting to drag towards it.
    float NoticeTime,
    // Fraction of the remaining crosshair error dragged per frame.
    float Gain,
    // Longest drag per frame, in pixels: a hand, not a teleport.
    float MaxStep,
    // Pixels the hand is off on a new target at first; the error halves every SettleTime seconds.
    float AimError,
    float SettleTime,
    // Pixels the hand wanders around the point it aims at while it holds (a slow circle, never settled).
    float Drift,
    // Real seconds it holds fire on one target before it lifts its finger for ReleaseTime (infinite: until the target falls).
    float HoldTime,
    // Real seconds the hand is lifted after a target falls (or after a hold).
    float ReleaseTime,
    // Takes the armour offer when it can pay, triples the reward and revives through the videos.
    bool TakesOffers)
{
    public static readonly PilotSkill Regular = new("regular", NoticeTime: 0f, Gain: 0.35f, MaxStep: 60f, AimError: 0f, SettleTime: 0.4f,
        Drift: 0f, HoldTime: float.PositiveInfinity, ReleaseTime: 0.35f, TakesOffers: true);

    public static readonly PilotSkill Novice = new("novice", NoticeTime: 0.6f, Gain: 0.05f, MaxStep: 15f, AimError: 90f, SettleTime: 0.7f,
        Drift: 14f, HoldTime: 2.5f, ReleaseTime: 0.8f, TakesOffers: false);

    public static readonly PilotSkill Expert = new("expert", NoticeTime: 0f, Gain: 0.5f, MaxStep: 90f, AimError: 0f, SettleTime: 0.3f,
        Drift: 0f, HoldTime: float.PositiveInfinity, ReleaseTime: 0.15f, TakesOffers: true);

    /// <summary>Every profile, weakest first.</summary>
    public static readonly IReadOnlyList<PilotSkill> All = [Novice, Regular, Expert];

    /// <summary>The profile of that name (as the command line spells it), or none.</summary>
    public static PilotSkill? Named(string name)
    {
        foreach (var skill in All)
            if (string.Equals(skill.Name, name, StringComparison.OrdinalIgnoreCase)) return skill;
        return null;
    }
}
