using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Voices heard through raylib's sound device. Each clip is loaded once from its samples and
/// gets a few aliases so that shots can overlap. With no sound card there is no output at all:
/// nothing is loaded, nothing is heard, and the game runs the same.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int AliasesPerClip = 6;

    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new(AliasesPerClip);
        public readonly List<AudioVoice?> Users = new(AliasesPerClip);
    }

    private readonly Dictionary<int, ClipSounds> _clips = new();
    private readonly List<(ClipSounds Clip, int Index)> _slots = new(64);
    private readonly Stack<int> _freeSlots = new();

    /// <summary>
    /// Opens the sound device and makes every sound (synthesised, then handed to the device) on a
    /// worker: both take a while and need nothing of the window, so no frame waits for them. It is
    /// called once the first frame is on the screen, so the sounds never hold up the processor
    /// while the window opens. Null when there is no device: the
    /// game plays silently. <paramref name="stop"/> cuts the sounds short (a run that ends before
    /// they are made); the device then closes on <see cref="Dispose"/> as usual.
    /// </summary>
    public static Task<RaylibAudio?> Open(CancellationToken stop) => Task.Run(() =>
    {
        AlsaMessages.Silence();
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("no sound device: playing silently");
            return null;
        }
        var audio = new RaylibAudio();
        try
        {
            // Every sound is made while starting, not at its first shot.
            foreach (var name in SoundBank.Names)
            {
                if (stop.IsCancellationRequested) break;
                audio.SoundsFor(SoundBank.Get(name)!);
            }
        }
        catch
        {
            audio.Dispose();
            throw;
        }
        return audio;
    });

    private RaylibAudio() { }

    /// <summary>Starts the looping voices (music, engines) that began before the device was there; one-shots already under way are let go.</summary>
    public void CatchUp()
    {
        var voices = Audio.Voices;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i] is { Loop: true, OutputSlot: < 0 } v) Start(v);
    }

    private ClipSounds SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var cs)) return cs;
        cs = new ClipSounds();
        var samples = clip.Samples;
        var data = (short*)RL.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(MathUtil.Clamp(samples[i], -1f, 1f) * 32767f);
        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        cs.Base = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        _clips[clip.Id] = cs;
        return cs;
    }

    public void Start(AudioVoice voice)
    {
        var cs = SoundsFor(voice.Clip);
        // A sound that failed to load must not be aliased: raylib would crash.
        if (!RL.IsSoundValid(cs.Base)) return;
        int index = -1;
        for (int i = 0; i < cs.Users.Count; i++)
            if (cs.Users[i] == null) { index = i; break; }
        if (index < 0 && cs.Aliases.Count < AliasesPerClip)
        {
            cs.Aliases.Add(cs.Aliases.Count == 0 ? cs.Base : RL.LoadSoundAlias(cs.Base));
            cs.Users.Add(null);
            index = cs.Aliases.Count - 1;
        }
        if (index < 0)
        {
            // Every alias busy: the oldest voice of this clip gives its way.
            index = 0;
            if (cs.Users[0] is { } old) Audio.StopVoiceFromOutput(old);
        }
        cs.Users[index] = voice;
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slots.Count;
        if (slot == _slots.Count) _slots.Add((cs, index));
        else _slots[slot] = (cs, index);
        voice.OutputSlot = slot;
        var s = cs.Aliases[index];
        RL.StopSound(s);
        RL.SetSoundVolume(s, voice.EffectiveVolume);
        RL.SetSoundPitch(s, MathF.Max(0.05f, voice.EffectivePitch));
        RL.PlaySound(s);
    }

    public void Stop(AudioVoice voice)
    {
        int slot = voice.OutputSlot;
        if (slot < 0 || slot >= _slots.Count) return;
        var (cs, index) = _slots[slot];
        if (cs.Users[index] == voice)
        {
            RL.StopSound(cs.Aliases[index]);
            cs.Users[index] = null;
        }
        voice.OutputSlot = -1;
        _freeSlots.Push(slot);
    }

    public void Update(AudioVoice voice, float gain, float pitch)
    {
        int slot = voice.OutputSlot;
        if (slot < 0 || slot >= _slots.Count) return;
        var (cs, index) = _slots[slot];
        if (cs.Users[index] != voice) return;
        var s = cs.Aliases[index];
        RL.SetSoundVolume(s, gain);
        RL.SetSoundPitch(s, MathF.Max(0.05f, pitch));
        // A looping voice is started again when raylib's copy has run out.
        if (voice.Loop && !RL.IsSoundPlaying(s)) RL.PlaySound(s);
    }

    public void Dispose()
    {
        foreach (var cs in _clips.Values)
        {
            for (int i = 1; i < cs.Aliases.Count; i++) RL.UnloadSoundAlias(cs.Aliases[i]);
            RL.UnloadSound(cs.Base);
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
