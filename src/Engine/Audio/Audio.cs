namespace Engine;

/// <summary>A sound held in memory: mono samples in −1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>
/// A mixer: named groups that sources play through, and exposed parameters that set the
/// groups' volumes (decibels: 0 full, −80 silent) and pitch. Content and code write the
/// parameters by name ("MusicVolume", "FXVolume", "MusicPitch").
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly List<MixerGroup> _groups = new();

    public AudioMixer(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<MixerGroup> Groups => _groups;

    /// <summary>A group routed into <paramref name="parent"/>, whose volume and pitch follow the named parameters.</summary>
    public MixerGroup AddGroup(string name, MixerGroup? parent = null, string? volumeParameter = null, string? pitchParameter = null)
    {
        var g = new MixerGroup(name, this, parent, volumeParameter, pitchParameter);
        _groups.Add(g);
        if (volumeParameter != null) Expose(volumeParameter, 0f);
        if (pitchParameter != null) Expose(pitchParameter, 1f);
        return g;
    }

    public MixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Makes a parameter settable by name, starting at <paramref name="value"/>.</summary>
    public void Expose(string name, float value) => _values[name] = value;

    /// <summary>Sets an exposed parameter; false (and nothing changes) when the mixer has none of that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_values.ContainsKey(name)) return false;
        if (float.IsNaN(value)) return false;
        _values[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => _values.TryGetValue(name, out value);

    internal float Value(string? name, float fallback) => name != null && _values.TryGetValue(name, out var v) ? v : fallback;
}

/// <summary>A group of a mixer: a volume (dB) and a pitch taken from the mixer's parameters, applied on top of its parent's.</summary>
public sealed class MixerGroup
{
    internal MixerGroup(string name, AudioMixer mixer, MixerGroup? parent, string? volumeParameter, string? pitchParameter)
    {
        Name = name;
        Mixer = mixer;
        Parent = parent;
        VolumeParameter = volumeParameter;
        PitchParameter = pitchParameter;
    }

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public MixerGroup? Parent { get; }
    public string? VolumeParameter { get; }
    public string? PitchParameter { get; }

    /// <summary>The linear gain of this group and its parents (0 silent, 1 as recorded).</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= Audio.DecibelsToGain(x.Mixer.Value(x.VolumeParameter, 0f));
            return g;
        }
    }

    /// <summary>The pitch factor of this group and its parents.</summary>
    public float Pitch
    {
        get
        {
            float p = 1f;
            for (var x = this; x != null; x = x.Parent) p *= x.Mixer.Value(x.PitchParameter, 1f);
            return p;
        }
    }

    public override string ToString() => Name;
}

/// <summary>One sound playing: a source's main clip or a one-shot.</summary>
public sealed class AudioVoice
{
    public AudioSource? Source { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    /// <summary>Multiplies the source's volume (one-shots' volume scale; 1 for the main clip).</summary>
    public float VolumeScale { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    public bool IsOneShot { get; internal set; }
    /// <summary>Seconds of the clip played.</summary>
    public float Position { get; internal set; }
    public bool Active { get; internal set; }
    /// <summary>What the sound output keeps for this voice (a playing slot).</summary>
    public int OutputSlot { get; set; } = -1;

    public float EffectiveVolume => Source == null ? 0f : Source.EffectiveVolume * VolumeScale;
    public float EffectivePitch => Source == null ? 1f : Source.EffectivePitch;
}

/// <summary>Where voices are heard: the window's sound device. Headless there is none and nothing is heard.</summary>
public interface IAudioOutput
{
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>Called every frame for every voice with its current gain and pitch.</summary>
    void Update(AudioVoice voice, float gain, float pitch);
}

/// <summary>
/// The game's sound: the mixer with its master, music and effects groups, the voices playing,
/// and the output they go to (none headless: voices still run their course in time, silently).
/// </summary>
public static class Audio
{
    public const float SilentDecibels = -80f;
    private const int MaxVoices = 64;
    private static readonly List<AudioVoice> Playing = new(MaxVoices);
    private static readonly Stack<AudioVoice> Free = new(MaxVoices);

    static Audio()
    {
        PresentationModule.Ensure();
        // Every voice there can be is made now: a sound started in play takes one and makes nothing.
        for (int i = 0; i < MaxVoices; i++) Free.Push(new AudioVoice());
        Reset();
    }

    public static AudioMixer Mixer { get; private set; } = null!;
    public static MixerGroup Master { get; private set; } = null!;
    /// <summary>Music: volume "MusicVolume" (dB), pitch "MusicPitch".</summary>
    public static MixerGroup Music { get; private set; } = null!;
    /// <summary>Effects: volume "FXVolume" (dB).</summary>
    public static MixerGroup Effects { get; private set; } = null!;
    public static IAudioOutput? Output { get; set; }
    public static IReadOnlyList<AudioVoice> Voices => Playing;

    /// <summary>dB to a linear gain: 0 dB is 1, −6 dB about a half, −80 dB and below silent.</summary>
    public static float DecibelsToGain(float db) => db <= SilentDecibels ? 0f : MathF.Pow(10f, MathF.Min(db, 20f) / 20f);

    /// <summary>A fresh mixer with every parameter at its start value, and no voices.</summary>
    public static void Reset()
    {
        foreach (var v in Playing)
        {
            Output?.Stop(v);
            v.Active = false;
        }
        Playing.Clear();
        Mixer = new AudioMixer("Main");
        Master = Mixer.AddGroup("Master");
        Music = Mixer.AddGroup("Music", Master, "MusicVolume", "MusicPitch");
        Effects = Mixer.AddGroup("FX", Master, "FXVolume");
    }

    internal static AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        if (Playing.Count >= MaxVoices) StopVoice(OldestOneShot() ?? Playing[0]);
        var v = Free.Count > 0 ? Free.Pop() : new AudioVoice();
        v.Source = source;
        v.Clip = clip;
        v.VolumeScale = volumeScale;
        v.Loop = loop;
        v.IsOneShot = oneShot;
        v.Position = 0f;
        v.Active = true;
        v.OutputSlot = -1;
        Playing.Add(v);
        Output?.Start(v);
        Output?.Update(v, v.EffectiveVolume, v.EffectivePitch);
        return v;
    }

    private static AudioVoice? OldestOneShot()
    {
        foreach (var v in Playing) if (v.IsOneShot) return v;
        return null;
    }

    internal static void StopVoice(AudioVoice v)
    {
        if (!v.Active) return;
        v.Active = false;
        Output?.Stop(v);
        Playing.Remove(v);
        v.Source = null;
        Free.Push(v);
    }

    /// <summary>The output ran out of room for a voice and dropped it.</summary>
    public static void StopVoiceFromOutput(AudioVoice v) => StopVoice(v);

    internal static void StopAll(AudioSource source, bool oneShotsToo)
    {
        for (int i = Playing.Count - 1; i >= 0; i--)
        {
            var v = Playing[i];
            if (v.Source == source && (oneShotsToo || !v.IsOneShot)) StopVoice(v);
        }
    }

    /// <summary>Voices move on by the real frame time times their pitch; finished ones stop; the output hears the current mix.</summary>
    internal static void EndOfFrame()
    {
        float dt = Time.RealDelta;
        for (int i = Playing.Count - 1; i >= 0; i--)
        {
            var v = Playing[i];
            float pitch = v.EffectivePitch;
            v.Position += dt * MathF.Max(0f, pitch);
            float len = v.Clip.Length;
            if (v.Position >= len)
            {
                if (v.Loop && len > 0f) v.Position %= len;
                else
                {
                    StopVoice(v);
                    continue;
                }
            }
            Output?.Update(v, v.EffectiveVolume, pitch);
        }
    }
}

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, looped or
/// not) and any number of overlapping one-shots, all through a mixer group. The volume heard is
/// <see cref="Volume"/> × the group's gain (and the distance fall-off when spatial).
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? _main;
    private float _volume = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }
    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = MathUtil.Clamp01(value);
    }
    public float Pitch { get; set; } = 1f;

    /// <summary>The main clip starts over when it ends (also when changed while playing).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (IsPlaying) _main!.Loop = value;
        }
    }

    /// <summary>Plays the clip whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>
    /// Switching the source off (or its object) stops what it plays. Off for sounds that must be
    /// heard to their end after their object goes away, as a pooled bullet's impact.
    /// </summary>
    public bool StopWhenDisabled { get; set; } = true;
    /// <summary>The mixer group it plays through (the effects group by default).</summary>
    public MixerGroup? Group { get; set; }
    /// <summary>Fades with distance from the main camera: full within <see cref="MinDistance"/>, silent beyond <see cref="MaxDistance"/>.</summary>
    public bool Spatial { get; set; }
    public float MinDistance { get; set; } = 5f;
    public float MaxDistance { get; set; } = 60f;

    /// <summary>The main clip is playing.</summary>
    public bool IsPlaying => _main is { Active: true } && _main.Source == this;
    /// <summary>Seconds into the main clip.</summary>
    public float Time => IsPlaying ? _main!.Position : 0f;

    public MixerGroup EffectiveGroup => Group ?? Audio.Effects;

    /// <summary>What is heard: volume × group gain × distance fall-off.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = _volume * EffectiveGroup.Gain;
            if (Spatial && Camera.Main is { } cam)
            {
                float d = Vec3.Distance(cam.Transform.Position, Transform.Position);
                v *= 1f - MathUtil.InverseLerp(MinDistance, MaxDistance, d);
            }
            return v;
        }
    }

    public float EffectivePitch => Pitch * EffectiveGroup.Pitch;

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it when already playing).</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        _main = Audio.Start(this, Clip, 1f, Loop, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Audio.Start(this, clip, MathF.Max(0f, volumeScale), loop: false, oneShot: true);
    }

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop()
    {
        StopMain();
        Audio.StopAll(this, oneShotsToo: true);
    }

    private void StopMain()
    {
        if (_main != null && _main.Source == this) Audio.StopVoice(_main);
        _main = null;
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        if (StopWhenDisabled) Stop();
    }
}
