namespace Game.Core;

/// <summary>
/// The game's sound as the settings see it: the music and effects switches and volumes are applied
/// to it, and a fresh process puts its levels back. Set on <see cref="SettingsStore.Sound"/> by the
/// game's wiring (stages/GameWiring.cs), which hands these to the audio manager.
/// </summary>
public interface ISoundSettings
{
    void Apply(bool music, bool soundFX, float musicLevel, float fxLevel);

    /// <summary>Back to the levels a fresh process starts with.</summary>
    void Reset();
}
