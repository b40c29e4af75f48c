namespace Engine;

/// <summary>
/// Every private member of the physics solver (Jitter2) the presizing in
/// <c>PhysicsWorld.Presize.cs</c> reaches, by name: the solver offers no public way to give its
/// collections room ahead of play. One test reads each of them and fails, naming it, when an
/// upgrade of the solver moves one (the presizing itself then quietly does less, and the
/// steady-play allocation tests say where it shows).
/// </summary>
internal static class SolverInternals
{
    // The world's own collections.
    public const string ContactPool = "arbiterPool";
    public const string Contacts = "arbiters";
    public const string ContactShards = "dictionaries";
    public const string SweepQueries = "ccdQueries";
    public const string SweptBodies = "ccdBodySet";
    public const string IslandPool = "islandPool";
    /// <summary>The items of the solver's bags of contacts begun and broken in a step.</summary>
    public const string BagItems = "array";
    public const string BagTypePrefix = "SlimBag";
    /// <summary>What a sweep query record keeps its strikes in (public on the record, the record itself is not).</summary>
    public const string QueryHits = "Hits";

    // Each body's and island's collections.
    public const string BodyContacts = "InternalContacts";
    public const string BodyConnections = "InternalConnections";
    public const string IslandBodies = "InternalBodies";
    public const string TreeFreeNodes = "freeNodes";

    /// <summary>The helper that keeps the island search's queues and lists.</summary>
    public const string IslandHelperType = "Jitter2.Collision.IslandHelper";

    /// <summary>The members read by name: owner, member, what the presizing does with it.</summary>
    public static readonly (Type Owner, string Member, string Use)[] Named =
    [
        (typeof(Jitter2.World), ContactPool, "filled with spare contacts"),
        (typeof(Jitter2.World), Contacts, "its shards given room"),
        (typeof(Jitter2.World), SweepQueries, "a query record per swept shape"),
        (typeof(Jitter2.World), SweptBodies, "room for every swept body"),
        (typeof(Jitter2.World), IslandPool, "a spare island per body"),
        (typeof(Jitter2.Dynamics.RigidBody), BodyContacts, "room for a body's contacts"),
        (typeof(Jitter2.Dynamics.RigidBody), BodyConnections, "room for a body's connections"),
        (typeof(Jitter2.Collision.Island), IslandBodies, "room for an island's bodies"),
        (typeof(Jitter2.Collision.DynamicTree), TreeFreeNodes, "room for every free tree node"),
    ];
}
