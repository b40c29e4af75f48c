using System.Text;

namespace Balance;

/// <summary>A run's result at one level: its attempts, or the failure that stopped both of its tries.</summary>
public sealed record RunOutcome(RunPlan Plan, IReadOnlyList<Attempt>? Attempts, string? Failure, int Tries);

/// <summary>
/// Plays the campaign: for every skill, <c>runs</c> seeded runs, each a chain through the levels in
/// catalogue order. Every level is its own game process from a fresh save placed at that level with
/// the money, weapons and carried weapon the same run ended the level before with (the first level
/// starts as a new player: no money, the start weapon). A run goes on to the next level after its
/// first win, or after <c>attempts</c> attempts without one. Processes run side by side, at most
/// <c>jobs</c> at once; a failed or hung one is tried again once, and if it fails again it is
/// reported and its run goes on from what it carried into that level.
/// </summary>
public sealed class Campaign(ContentInfo content, IGameLauncher launcher, int jobs, Progress? progress = null)
{
    public async Task<IReadOnlyList<RunOutcome>> PlayAsync(IReadOnlyList<string> skills, int runs, int attempts, int seed, CancellationToken cancel = default)
    {
        var outcomes = new List<RunOutcome>();
        using var slots = new SemaphoreSlim(jobs);
        progress?.Begin(skills.Count * runs * content.Levels.Count);
        var chains = new List<Task>();
        foreach (var skill in skills)
            for (int run = 0; run < runs; run++)
                chains.Add(Chain(skill, run));
        await Task.WhenAll(chains);
        progress?.End();
        // The order runs finish in is the machine's; the report's is the content's.
        return outcomes
            .OrderBy(o => skills.ToList().IndexOf(o.Plan.Skill))
            .ThenBy(o => o.Plan.Run)
            .ThenBy(o => content.Levels.ToList().IndexOf(o.Plan.Level))
            .ToList();

        async Task Chain(string skill, int run)
        {
            int money = 0;
            IReadOnlyList<string> weapons = [content.StartWeapon];
            foreach (var level in content.Levels)
            {
                var plan = new RunPlan(skill, run, level, SeedOf(seed, skill, run, level.Number), money, weapons, attempts);
                RunOutcome outcome;
                await slots.WaitAsync(cancel);
                try
                {
                    var first = await launcher.RunAsync(plan, cancel);
                    outcome = first.Failure == null ? new RunOutcome(plan, first.Attempts, null, 1) : await Retry(plan, first.Failure);
                }
                finally
                {
                    slots.Release();
                }
                lock (outcomes) outcomes.Add(outcome);
                progress?.Step(outcome.Failure != null, outcome.Tries > 1);
                if (outcome.Attempts is { Count: > 0 } done)
                {
                    var last = done[^1];
                    money = last.MoneyAfter;
                    weapons = Carrying(last);
                }
            }
        }

        async Task<RunOutcome> Retry(RunPlan plan, string why)
        {
            progress?.Note($"{plan.Level.Name} {plan.Skill} run {plan.Run + 1} (seed {plan.Seed}): {why}; trying again");
            var second = await launcher.RunAsync(plan, cancel);
            if (second.Failure == null) return new RunOutcome(plan, second.Attempts, null, 2);
            progress?.Note($"{plan.Level.Name} {plan.Skill} run {plan.Run + 1} (seed {plan.Seed}): {second.Failure}; reported, the run goes on");
            return new RunOutcome(plan, null, $"{why}; again: {second.Failure}", 2);
        }
    }

    /// <summary>The weapons bought with the carried one last, as the game's --start-weapons takes them.</summary>
    internal static IReadOnlyList<string> Carrying(Attempt last)
    {
        var list = last.Weapons.Where(w => w != last.Carried).ToList();
        if (last.Carried.Length > 0) list.Add(last.Carried);
        return list;
    }

    /// <summary>A run's seed at a level: from the report's seed, the skill, the run and the level (FNV-1a), never negative.</summary>
    public static int SeedOf(int seed, string skill, int run, int level)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes($"{seed}/{skill}/{run}/{level}"))
        {
            h ^= b;
            h *= 16777619;
        }
        return (int)(h & 0x7FFFFFFF);
    }
}
