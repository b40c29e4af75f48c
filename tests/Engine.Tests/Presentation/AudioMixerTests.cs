using Engine;

namespace Engine.Tests.Presentation;

public class AudioMixerTests
{
    /// <summary>A sound device that remembers what it was last told for each voice.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly Dictionary<AudioVoice, float> Gain = new();
        public void Start(AudioVoice voice) => Gain[voice] = -1f;
        public void Stop(AudioVoice voice) => Gain.Remove(voice);
        public void Update(AudioVoice voice, float gain, float pitch) => Gain[voice] = gain;
    }

    private static readonly AudioClip Tone = new("tone", new float[48000 * 4], 48000);

    public AudioMixerTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void TheMusicVolumeInDecibelsScalesTheSourcesEffectiveVolume(float db, float gain)
    {
        var music = new SceneObject("music").Add(new AudioSource { Group = Audio.Music, Volume = 0.8f });
        var fx = new SceneObject("shot").Add(new AudioSource { Volume = 0.8f });
        Assert.True(Audio.Mixer.SetFloat("MusicVolume", db));
        Assert.Equal(0.8f * gain, music.EffectiveVolume, 4);
        Assert.Equal(0.8f, fx.EffectiveVolume, 4); // the effects group is not touched
    }

    [Fact]
    public void AChangeOfTheMixerReachesAPlayingVoiceAtTheEndOfTheFrame()
    {
        var output = new RecordingOutput();
        Audio.Output = output;
        try
        {
            var src = new SceneObject("shot").Add(new AudioSource { Clip = Tone, Volume = 0.5f });
            src.Play();
            src.PlayOneShot(Tone, 0.5f);
            Runtime.Tick(0.016f);
            Assert.Equal(new[] { 0.5f, 0.25f }, Audio.Voices.Select(v => output.Gain[v]).ToArray());

            Audio.Mixer.SetFloat("FXVolume", -80f);
            Runtime.Tick(0.016f);
            Assert.All(Audio.Voices, v => Assert.Equal(0f, output.Gain[v]));
            Assert.Equal(2, Audio.Voices.Count); // silenced, still playing
        }
        finally
        {
            Audio.Output = null;
        }
    }

    [Fact]
    public void UnknownOrNaNParametersAreRefusedAndChangeNothing()
    {
        Assert.False(Audio.Mixer.SetFloat("MasterVolume", -10f));
        Assert.False(Audio.Mixer.SetFloat("FXVolume", float.NaN));
        Assert.True(Audio.Mixer.GetFloat("FXVolume", out var v));
        Assert.Equal(0f, v);
    }
}
