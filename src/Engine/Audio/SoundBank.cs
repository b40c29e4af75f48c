namespace Engine;

/// <summary>
/// Sounds made in code, by name: the program registers a recipe (a function that makes the
/// samples, and the peak they are scaled to) for each before the first is asked for, and each
/// is made the first time it is asked for, then kept. Mono, <see cref="Synth.Rate"/> samples a second.
/// </summary>
public static class SoundBank
{
    public const int Rate = Synth.Rate;
    /// <summary>The peak a recipe's samples are scaled to unless it names another.</summary>
    public const float DefaultPeak = 0.9f;

    /// <summary>How a sound is made: its samples, and the peak they are scaled to.</summary>
    public readonly record struct Recipe(Func<float[]> Make, float Peak);

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal);
    private static readonly List<string> Order = new();

    /// <summary>
    /// Enters a recipe. Registering a name again keeps the first recipe (registration runs once per
    /// process, but tests and tools may each ask for it).
    /// </summary>
    public static void Register(string name, Func<float[]> make, float peak = DefaultPeak)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(make);
        lock (Cache)
        {
            if (Recipes.TryAdd(name, new Recipe(make, peak))) Order.Add(name);
        }
    }

    /// <summary>The names of every sound the bank can make, in the order they were registered.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            lock (Cache) return Order.ToArray();
        }
    }

    /// <summary>Whether a sound of this name is registered.</summary>
    public static bool Has(string name)
    {
        lock (Cache) return Recipes.ContainsKey(name);
    }

    /// <summary>
    /// A sound by name (made on first use). Throws for a name nothing registered, saying so (and
    /// whether nothing at all was registered yet). Safe from any thread: the window makes every
    /// sound on a worker while the game starts on its own thread.
    /// </summary>
    public static AudioClip Get(string name)
    {
        Recipe recipe;
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            if (!Recipes.TryGetValue(name, out recipe))
                throw new KeyNotFoundException(Recipes.Count == 0
                    ? $"no sounds are registered yet (asked for '{name}'): the program registers its sounds before the first is used"
                    : $"no sound named '{name}' is registered");
        }
        // Made outside the lock (the music takes a while); two threads making the same sound both
        // hand out the first one kept (the samples are the same).
        var samples = recipe.Make();
        Synth.Normalise(samples, recipe.Peak);
        var made = new AudioClip(name, samples, Rate);
        lock (Cache)
        {
            return Cache.TryAdd(name, made) ? made : Cache[name];
        }
    }
}
