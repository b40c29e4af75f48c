using System.Collections;
using Engine;
using Game.Core;

namespace Game.Sounds;

/// <summary>
/// Switches music and effects on and off and sets the music's pitch, by writing the mixer's
/// exposed parameters: "MusicVolume" on the music group's mixer and "FXVolume" on the effects
/// group's, 0 dB when on and −80 dB when off, and "MusicPitch" clamped to 0.5..2. The two switches
/// live in the user data (they reach the save file with the next save). Once the game state is
/// set up it applies the stored switches. The settings controls call the setters.
/// <para>
/// Besides the switches, each group has a level (0..1, full by default) for volume sliders:
/// a switched-on group plays at its level (0 dB at full), a switched-off one is silent whatever its level.
/// </para>
/// </summary>
public sealed class AudioManager : Component
{
    public const string MusicVolumeParameter = "MusicVolume";
    public const string FxVolumeParameter = "FXVolume";
    public const string MusicPitchParameter = "MusicPitch";
    public const float OnDecibels = 0f;
    public const float OffDecibels = Engine.Audio.SilentDecibels;

    /// <summary>The current audio manager, set on creation.</summary>
    public static AudioManager Instance { get; private set; } = null!;

    /// <summary>Slider levels, 0..1, kept for the whole run (the settings panel stores them).</summary>
    public static float MusicLevel { get; private set; } = 1f;
    public static float FxLevel { get; private set; } = 1f;

    // Authored: the mixer groups (the engine's music and effects groups unless set).
    internal MixerGroup? _musicGroup;
    internal MixerGroup? _fxGroup;

    private bool _music = true;
    private bool _fx = true;

    public MixerGroup MusicGroup => _musicGroup ?? Engine.Audio.Music;
    public MixerGroup FxGroup => _fxGroup ?? Engine.Audio.Effects;
    public bool MusicOn => _music;
    public bool SoundFxOn => _fx;

    protected override void OnCreated()
    {
        Instance = this;
        StartRoutine(Initialize());
    }

    /// <summary>Applies the stored switches once the game state is set up (checked once a frame).</summary>
    public IEnumerator Initialize()
    {
        while (!GameManager.Initialized) yield return null;
        var user = GameManager.UserDataManager;
        SetMusic(user.UseMusic);
        SetSoundFX(user.UseSoundFX);
    }

    public void SetMusic(bool val)
    {
        _music = val;
        if (GameManager.Initialized) GameManager.UserDataManager.UseMusic = val;
        WriteMusicVolume();
    }

    public void SetSoundFX(bool val)
    {
        _fx = val;
        if (GameManager.Initialized) GameManager.UserDataManager.UseSoundFX = val;
        WriteFxVolume();
    }

    public void SetPitch(float val)
    {
        if (float.IsNaN(val)) return;
        MusicGroup.Mixer.SetFloat(MusicPitchParameter, MathUtil.Clamp(val, 0.5f, 2f));
    }

    /// <summary>The music slider: 0..1 (clamped), heard while music is on.</summary>
    public void SetMusicLevel(float level)
    {
        MusicLevel = SliderLevel(level);
        WriteMusicVolume();
    }

    /// <summary>The effects slider: 0..1 (clamped), heard while effects are on.</summary>
    public void SetFxLevel(float level)
    {
        FxLevel = SliderLevel(level);
        WriteFxVolume();
    }

    // Each group's volume follows its switch and its slider level together.
    private void WriteMusicVolume() => MusicGroup.Mixer.SetFloat(MusicVolumeParameter, Decibels(_music, MusicLevel));
    private void WriteFxVolume() => FxGroup.Mixer.SetFloat(FxVolumeParameter, Decibels(_fx, FxLevel));

    /// <summary>
    /// The player's settings: the two levels are kept for the whole run (a manager created later
    /// plays at them), the switches go to the live manager, if there is one.
    /// </summary>
    public static void ApplySettings(bool music, bool soundFX, float musicLevel, float fxLevel)
    {
        MusicLevel = SliderLevel(musicLevel);
        FxLevel = SliderLevel(fxLevel);
        if (Instance is not { IsDestroyed: false } audio) return;
        audio.SetMusic(music);
        audio.SetSoundFX(soundFX);
    }

    // A slider's level as kept: 0..1, full when it is not a number.
    private static float SliderLevel(float level) => float.IsNaN(level) ? 1f : MathUtil.Clamp01(level);

    /// <summary>The value written for a switch and a level: −80 dB when off or at level 0, 0 dB at full.</summary>
    public static float Decibels(bool on, float level) =>
        !on || level <= 0.0001f ? OffDecibels : MathF.Max(OffDecibels, 20f * MathF.Log10(MathUtil.Clamp01(level)));

    /// <summary>Back to full levels (tests; a fresh process).</summary>
    internal static void ResetLevels()
    {
        MusicLevel = 1f;
        FxLevel = 1f;
    }
}
