namespace Game.Persistence;

/// <summary>
/// An authored record loaded with the game content (a level, the level catalogue, a weapon,
/// the weapon catalogue). Its asset name is how content and reports refer to it.
/// </summary>
public abstract class DataAsset
{
    protected DataAsset(string assetName)
    {
        AssetName = assetName ?? "";
    }

    /// <summary>The asset's own name (for a level this is the level name reported to analytics).</summary>
    public string AssetName { get; }

    public override string ToString() => AssetName;
}
