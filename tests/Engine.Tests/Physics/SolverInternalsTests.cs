using System.Reflection;
using Jitter2.Dynamics;

namespace Engine.Tests.Physics;

/// <summary>
/// The presizing reaches the solver's private collections by name (every one is listed in
/// <see cref="SolverInternals"/>). An upgrade of the solver that moves one would leave it quietly
/// doing less; this says which member moved, so the presizing is updated with the upgrade.
/// </summary>
public class SolverInternalsTests
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    [Fact]
    public void EveryPrivateMemberThePresizingReadsIsStillThere()
    {
        var solver = typeof(Jitter2.World).Assembly;
        string version = (solver.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? solver.GetName().Version?.ToString() ?? "?").Split('+')[0];
        var moved = new List<string>();
        void Moved(string owner, string member) => moved.Add($"Jitter2 {version} moved private member {owner}.{member}: presizing must be updated");

        foreach (var (owner, member, _) in SolverInternals.Named)
            if (owner.GetField(member, Instance) == null) Moved(owner.Name, member);

        // The contact table's shards, the sweep query record's strikes and its making from a world.
        var contacts = typeof(Jitter2.World).GetField(SolverInternals.Contacts, Instance);
        if (contacts != null && contacts.FieldType.GetField(SolverInternals.ContactShards, Instance) == null)
            Moved(contacts.FieldType.Name, SolverInternals.ContactShards);
        var queries = typeof(Jitter2.World).GetField(SolverInternals.SweepQueries, Instance);
        if (queries != null)
        {
            if (queries.FieldType.GetGenericArguments() is not [var query]) Moved(queries.FieldType.Name, "<its record type>");
            else
            {
                if (query.GetField(SolverInternals.QueryHits) == null) Moved(query.Name, SolverInternals.QueryHits);
                if (query.GetConstructor(Instance, [typeof(Jitter2.World)]) == null) Moved(query.Name, ".ctor(World)");
            }
        }

        // The bags of contacts begun and broken in a step, found on the world by their type.
        var bags = typeof(Jitter2.World).GetFields(Instance)
            .Where(f => f.FieldType.IsGenericType && f.FieldType.Name.StartsWith(SolverInternals.BagTypePrefix, StringComparison.Ordinal)).ToList();
        if (bags.Count == 0) Moved("World", SolverInternals.BagTypePrefix + "<T> fields");
        foreach (var bag in bags)
            if (bag.FieldType.GetField(SolverInternals.BagItems, Instance) == null) Moved(bag.FieldType.Name, SolverInternals.BagItems);

        // The island search's queues and lists, kept per thread on a helper.
        var helper = solver.GetType(SolverInternals.IslandHelperType);
        if (helper == null) Moved(SolverInternals.IslandHelperType, "<the type>");
        else if (!helper.GetFields(Static).Any(f => f.FieldType == typeof(Queue<RigidBody>) || f.FieldType == typeof(List<RigidBody>)))
            Moved(helper.Name, "Queue<RigidBody>/List<RigidBody> fields");

        Assert.True(moved.Count == 0, string.Join("\n", moved));
    }
}
