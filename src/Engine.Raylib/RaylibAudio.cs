using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Voices heard through raylib's sound device. Each clip is loaded once from its samples and
/// gets a few aliases so that shots can overlap. With no sound card the device is not ready:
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

    public bool Ready { get; }

    /// <summary>Opens the sound device on a worker: it takes a while and needs nothing of the window, so the two open side by side.</summary>
    public static Task<bool> OpenDevice() => Task.Run(() =>
    {
        AlsaMessages.Silence();
        RL.InitAudioDevice();
        return (bool)RL.IsAudioDeviceReady();
    });

    /// <summary>
    /// Takes over the device <see cref="OpenDevice"/> opened: a device that is not ready leaves it
    /// silent, one whose opening failed throws here (the host then plays without it).
    /// </summary>
    public RaylibAudio(Task<bool> device)
    {
        Ready = device.GetAwaiter().GetResult();
        if (!Ready)
        {
            Log.Info("no sound device: playing silently");
            return;
        }
        // Load every sound while starting, not at the first shot.
        foreach (var name in SoundBank.Names) SoundsFor(SoundBank.Get(name)!);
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
        if (!Ready) return;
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
        if (!Ready || slot < 0 || slot >= _slots.Count) return;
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
        if (!Ready || slot < 0 || slot >= _slots.Count) return;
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
        if (!Ready) return;
        foreach (var cs in _clips.Values)
        {
            for (int i = 1; i < cs.Aliases.Count; i++) RL.UnloadSoundAlias(cs.Aliases[i]);
            RL.UnloadSound(cs.Base);
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
