/*
 * Builds the game's sound effects and music as arrays of samples. Register hands the sound bank a
 * name and a recipe for each sound; the properties further down fetch the finished clips by those
 * names, and GameAudio takes them from there or asks the bank by name itself, so Register has to
 * come before the first lookup. A recipe fills a fresh buffer at Rate samples a second by summing
 * layers: noise through a low-pass filter, plain waves and whole notes, faded by Env. Recipes
 * share no state, since noise generators, filters and phases are locals, so one can be changed
 * without altering another.
 */
using Engine;
using static Engine.Synth;

namespace Game.Sounds;

/// <summary>
/// The game's sounds, synthesised in code the first time each is asked for: gunshots, hits,
/// deaths, an explosion, breaking glass and wood, jingles for victory and defeat, a music loop
/// and a few interface blips. Registered in the engine's sound bank at start; the music is kept
/// quieter than the rest (its peak is 0.55, every other sound's 0.9).
/// </summary>
public static class SoundRecipes
{
    /// <summary>
    /// Passed with MusicLoop alone; the other registrations leave that argument at its default.
    /// </summary>
    private const float MusicPeak = 0.55f;

    /// <summary>Enters every recipe in the sound bank (once; again is a no-op).</summary>
    public static void Register()
    {
        // The gunshot numbers are length in seconds, cutoff of the crack in Hz, pitch the thump
        // settles to in Hz, level of the thump, and noise seed. The seeds differ throughout the
        // class, so no two recipes draw from the same noise sequence.
        SoundBank.Register("PistolShot", () => Gunshot(0.32f, 2600f, 140f, 0.9f, 1));
        SoundBank.Register("RifleShot", () => Gunshot(0.26f, 4200f, 170f, 0.7f, 2));
        SoundBank.Register("ShotgunShot", () => Gunshot(0.6f, 1800f, 95f, 1.2f, 3));
        SoundBank.Register("MinigunShot", () => Gunshot(0.11f, 3600f, 160f, 0.5f, 4));
        SoundBank.Register("SniperShot", () => Gunshot(0.9f, 5200f, 110f, 1.1f, 5));
        SoundBank.Register("SmgShot", () => Gunshot(0.14f, 4800f, 210f, 0.45f, 23));
        SoundBank.Register("BurstShot", () => Gunshot(0.3f, 3400f, 125f, 0.85f, 24));
        SoundBank.Register("EnemyPistolShot", () => Gunshot(0.3f, 1500f, 120f, 0.8f, 25));
        SoundBank.Register("EnemyRifleShot", () => Gunshot(0.24f, 2100f, 150f, 0.65f, 26));
        SoundBank.Register("MinigunSpin", MakeMinigunSpin);
        SoundBank.Register("BossShot", MakeBossShot);
        SoundBank.Register("Throw", MakeThrow);
        SoundBank.Register("Impact", MakeImpact);
        SoundBank.Register("BodyHit", MakeBodyHit);
        SoundBank.Register("Headshot", MakeHeadshot);
        SoundBank.Register("EnemyDeath", () => Death(0.7f, 230f, 80f, 6));
        SoundBank.Register("PlayerHit", MakePlayerHit);
        SoundBank.Register("ShieldHit", MakeShieldHit);
        SoundBank.Register("PlayerDeath", () => Death(1.3f, 330f, 55f, 7));
        SoundBank.Register("Explosion", MakeExplosion);
        SoundBank.Register("GlassBreak", MakeGlassBreak);
        SoundBank.Register("WoodBreak", MakeWoodBreak);
        SoundBank.Register("MetalBreak", MakeMetalBreak);
        SoundBank.Register("Victory", MakeVictory);
        SoundBank.Register("Defeat", MakeDefeat);
        SoundBank.Register("MusicLoop", MakeMusicLoop, MusicPeak);
        SoundBank.Register("Click", MakeClick);
        SoundBank.Register("Coin", MakeCoin);
        SoundBank.Register("Helicopter", MakeHelicopter);
        SoundBank.Register("HitMark", MakeHitMark);
        SoundBank.Register("WeakSpotMark", MakeWeakSpotMark);
        SoundBank.Register("KillMark", MakeKillMark);
    }

    /// <summary>
    /// The strings here must match those in Register exactly; the compiler does not check them, so
    /// a sound is renamed in both places, and in GameAudio where it looks up Throw, BossShot and
    /// MetalBreak by name.
    /// </summary>
    public static AudioClip PistolShot => SoundBank.Get("PistolShot");
    public static AudioClip RifleShot => SoundBank.Get("RifleShot");
    public static AudioClip ShotgunShot => SoundBank.Get("ShotgunShot");
    public static AudioClip MinigunShot => SoundBank.Get("MinigunShot");
    public static AudioClip SniperShot => SoundBank.Get("SniperShot");
    public static AudioClip SmgShot => SoundBank.Get("SmgShot");
    public static AudioClip BurstShot => SoundBank.Get("BurstShot");
    public static AudioClip EnemyPistolShot => SoundBank.Get("EnemyPistolShot");
    public static AudioClip EnemyRifleShot => SoundBank.Get("EnemyRifleShot");
    public static AudioClip MinigunSpin => SoundBank.Get("MinigunSpin");
    public static AudioClip Impact => SoundBank.Get("Impact");
    public static AudioClip BodyHit => SoundBank.Get("BodyHit");
    public static AudioClip Headshot => SoundBank.Get("Headshot");
    public static AudioClip EnemyDeath => SoundBank.Get("EnemyDeath");
    public static AudioClip PlayerHit => SoundBank.Get("PlayerHit");
    public static AudioClip ShieldHit => SoundBank.Get("ShieldHit");
    public static AudioClip PlayerDeath => SoundBank.Get("PlayerDeath");
    public static AudioClip Explosion => SoundBank.Get("Explosion");
    public static AudioClip GlassBreak => SoundBank.Get("GlassBreak");
    public static AudioClip WoodBreak => SoundBank.Get("WoodBreak");
    public static AudioClip Victory => SoundBank.Get("Victory");
    public static AudioClip Defeat => SoundBank.Get("Defeat");
    public static AudioClip MusicLoop => SoundBank.Get("MusicLoop");
    public static AudioClip Click => SoundBank.Get("Click");
    public static AudioClip Coin => SoundBank.Get("Coin");
    public static AudioClip Helicopter => SoundBank.Get("Helicopter");
    public static AudioClip BossShot => SoundBank.Get("BossShot");
    public static AudioClip Throw => SoundBank.Get("Throw");
    public static AudioClip MetalBreak => SoundBank.Get("MetalBreak");
    public static AudioClip HitMark => SoundBank.Get("HitMark");
    public static AudioClip WeakSpotMark => SoundBank.Get("WeakSpotMark");
    public static AudioClip KillMark => SoundBank.Get("KillMark");

    // ---- the sounds --------------------------------------------------------------------------

    private static float[] Gunshot(float seconds, float brightness, float thump, float body, uint seed)
    {
        // Three layers make a shot: a bright crack, a duller rumble and a low thump. Their decay
        // times are fractions of the length, so a longer shot stretches as a whole: at 0.32 s the
        // crack decays over about 0.038 s, the thump over 0.058 s and the rumble over 0.128 s.
        var s = Buffer(seconds);
        var n = new Noise(seed);
        var lp = new LowPass(brightness);
        var lp2 = new LowPass(600f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float crack = lp.Run(n.Next()) * Env(t, seconds * 0.12f);
            // Takes its own draw from the generator, so the rumble is not just a filtered copy of
            // the crack.
            float rumble = lp2.Run(n.Next()) * Env(t, seconds * 0.4f) * 0.8f;
            // The thump starts near 2.5 times its pitch and drops within hundredths of a second,
            // for the pistol from about 350 Hz to 140. The phase counts turns and is summed sample
            // by sample because the pitch moves; multiplying t by a changing frequency would bend
            // the pitch wrongly.
            phase += (thump * (1f + 1.5f * Env(t, 0.02f))) / Rate;
            float boom = Sine(phase) * Env(t, seconds * 0.18f) * body;
            s[i] = crack + rumble + boom;
        }
        return s;
    }

    private static float[] MakeImpact()
    {
        var s = Buffer(0.16f);
        var n = new Noise(11);
        var lp = new LowPass(3000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The tick keeps one pitch, so t times the frequency serves as its phase and no
            // running sum is needed.
            s[i] = lp.Run(n.Next()) * Env(t, 0.018f) + Sine(t * 1400f) * Env(t, 0.01f) * 0.4f;
        }
        return s;
    }

    private static float[] MakeBodyHit()
    {
        var s = Buffer(0.18f);
        var n = new Noise(12);
        var lp = new LowPass(700f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The cutoff of 700 Hz leaves a dull slap, and the 95 Hz sine outlasts it a little to
            // give the hit weight.
            s[i] = lp.Run(n.Next()) * Env(t, 0.03f) * 1.5f + Sine(t * 95f) * Env(t, 0.05f);
        }
        return s;
    }

    private static float[] MakeHeadshot()
    {
        var s = Buffer(0.5f);
        var n = new Noise(13);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The partials stand at 2:3:4, which the ear hears as one clear bell note; the noise
            // and the 110 Hz thud below add the blow itself.
            float ding = Sine(t * 1760f) * 0.6f + Sine(t * 2640f) * 0.3f + Sine(t * 3520f) * 0.15f;
            s[i] = ding * Env(t, 0.12f) + n.Next() * Env(t, 0.01f) * 0.6f + Sine(t * 110f) * Env(t, 0.06f) * 0.7f;
        }
        return s;
    }

    private static float[] Death(float seconds, float from, float to, uint seed)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        var lp = new LowPass(900f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The square root makes the pitch fall fast at first and then ease out. For the enemy,
            // 230 to 80 Hz over 0.7 s, a quarter of the way in (0.175 s) the root is 0.5 and the
            // pitch is already halfway down, at 155 Hz. The length must be above zero, as it
            // divides here.
            float f = from + (to - from) * MathF.Sqrt(t / seconds);
            phase += f / Rate;
            // Keeps only the fraction of the phase and maps it from 0..1 to -1..1, which gives a
            // sawtooth; the low-pass filter then takes the edge off it together with the noise.
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            s[i] = lp.Run(saw * 0.8f + n.Next() * 0.3f) * Env(t, seconds * 0.35f);
        }
        return s;
    }

    private static float[] MakePlayerHit()
    {
        var s = Buffer(0.32f);
        var n = new Noise(14);
        var lp = new LowPass(500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = lp.Run(n.Next()) * Env(t, 0.05f) * 1.4f + Square(t * 70f) * Env(t, 0.08f) * 0.35f;
        }
        return s;
    }

    private static float[] MakeShieldHit()
    {
        var s = Buffer(0.45f);
        var n = new Noise(15);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Unlike the headshot's bell, these partials are not in simple ratios (about 1 : 1.5 :
            // 2.38), so the ring sounds like struck metal or glass rather than a note.
            float ring = Sine(t * 930f) * 0.5f + Sine(t * 1397f) * 0.35f + Sine(t * 2213f) * 0.2f;
            s[i] = ring * Env(t, 0.1f) + n.Next() * Env(t, 0.008f) * 0.5f;
        }
        return s;
    }

    private static float[] MakeExplosion()
    {
        var s = Buffer(1.8f);
        var n = new Noise(16);
        var lp = new LowPass(1200f);
        var sub = new LowPass(180f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Set before the filter runs on each sample, so the cutoff given at construction is
            // never heard. It sinks from about 1520 Hz as the blast dulls, and the 120 keeps it
            // from reaching zero.
            lp.SetCutoff(1400f * Env(t, 0.4f) + 120f);
            float roar = lp.Run(n.Next()) * Env(t, 0.45f) * 1.6f;
            // The boom slides from about 100 Hz towards 30 Hz.
            phase += (30f + 70f * Env(t, 0.15f)) / Rate;
            float boom = Sine(phase) * Env(t, 0.35f) * 1.2f;
            s[i] = roar + boom + sub.Run(n.Next()) * Env(t, 0.8f);
        }
        return s;
    }

    private static float[] MakeGlassBreak()
    {
        var s = Buffer(1.0f);
        var n = new Noise(17);
        float prev = 0f;
        // The crash: bright noise (a first difference lifts the highs).
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float x = n.Next();
            // Neighbouring samples can differ by twice the noise's range, so the half brings the
            // difference back to that range.
            s[i] = (x - prev) * 0.5f * Env(t, 0.09f);
            prev = x;
        }
        // Shards: short high pings scattered over the first half second.
        var pick = new Noise(18);
        // Placement comes from a second generator, so changing the crash's length does not move
        // the shards. Each shard takes three draws in the order start, pitch, level; another order
        // gives a different scatter.
        for (int k = 0; k < 28; k++)
        {
            // A draw is mapped from -1..1 to 0..1 first. The first 8 shards crowd into the opening
            // 0.06 s to thicken the crash, and the other 20 fall anywhere in 0.5 s.
            float start = (pick.Next() * 0.5f + 0.5f) * (k < 8 ? 0.06f : 0.5f);
            float f = 2500f + (pick.Next() * 0.5f + 0.5f) * 4500f;
            float amp = 0.25f + 0.25f * (pick.Next() * 0.5f + 0.5f);
            int at = (int)(start * Rate);
            // A shard is cut off after an eighth of a second, five of its decay times. The second
            // test keeps it inside the buffer should the times above be changed.
            for (int i = 0; i < Rate / 8 && at + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                s[at + i] += Sine(t * f) * Env(t, 0.025f) * amp;
            }
        }
        return s;
    }

    private static float[] MakeWoodBreak()
    {
        var s = Buffer(0.55f);
        var n = new Noise(19);
        var lp = new LowPass(1600f);
        var crackle = new Noise(20);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A draw above 0.96 becomes a single-sample spike and the others add nothing, so a
            // higher threshold means sparser crackle. The spikes go through the filter with the
            // noise, which rounds them into snaps.
            float pop = crackle.Next() > 0.96f ? 1f : 0f;
            s[i] = lp.Run(n.Next() * 0.6f + pop) * Env(t, 0.12f) + Sine(t * 160f) * Env(t, 0.05f) * 0.6f;
        }
        return s;
    }

    private static float[] MakeMetalBreak()
    {
        var s = Buffer(0.7f);
        var n = new Noise(28);
        var lp = new LowPass(4000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A clang of detuned partials over a short crunch.
            float clang = Sine(t * 523f) * 0.4f + Sine(t * 1187f) * 0.3f + Sine(t * 1931f) * 0.2f;
            s[i] = clang * Env(t, 0.18f) + lp.Run(n.Next()) * Env(t, 0.04f) * 0.9f;
        }
        return s;
    }

    private static float[] MakeVictory()
    {
        var s = Buffer(1.9f);
        int[] notes = [3, 7, 10, 15]; // C5 E5 G5 C6 from A4
        // Notes start 0.13 s apart but last 0.35 s, so they overlap; the last ends at 0.74 s,
        // after the closing chord has come in at 0.55 s.
        for (int i = 0; i < notes.Length; i++) Tone(s, i * 0.13f, 0.35f, Note(notes[i]), 0.5f, square: true);
        foreach (var n in new[] { 3, 7, 10, 15 }) Tone(s, 0.55f, 1.3f, Note(n), 0.3f);
        return s;
    }

    private static float[] MakeDefeat()
    {
        var s = Buffer(1.9f);
        int[] notes = [-2, -3, -4, -5]; // G4 F#4 F4 E4
        // The first three notes run 0.04 s into the next one, leaving no gap; the fourth is held
        // from 0.9 s to the buffer's end at 1.9 s.
        for (int i = 0; i < notes.Length; i++) Tone(s, i * 0.3f, i == 3 ? 1.0f : 0.34f, Note(notes[i]), 0.5f, square: true);
        // An octave below the last note (-17 against -5), sounding along with it.
        Tone(s, 0.9f, 1.0f, Note(-17), 0.35f);
        return s;
    }

    private static float[] MakeMusicLoop()
    {
        const float bpm = 124f;
        const int bars = 8;
        // A rest needs a value that no note can have; 0 will not do, because it is A4.
        const int rest = int.MinValue;
        float beat = 60f / bpm;
        var s = Buffer(beat * 4f * bars); // eight bars, about 15.5 s, looping
        var n = new Noise(21);
        // A driving minor progression, one chord a bar: Am F C G | Am F G E (the E leads back to the start).
        int[][] chords = [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5], [0, 3, 7], [-4, 0, 3], [-2, 2, 5], [-5, -1, 2]];
        // One bass root a bar, two octaves below A4 and thereabouts. Chords, roots and the
        // eight-entry rows of the tune must all cover the same number of bars, or the indexing
        // below runs out of range.
        int[] roots = [-24, -28, -21, -26, -24, -28, -26, -29];
        // The tune, in eighths (semitones from A4): a call in the first four bars, a higher answer in the last four.
        int[] lead =
        [
            0, rest, 3, 5, 7, rest, 5, 3,
            0, rest, -4, rest, 0, 3, 0, rest,
            3, rest, 7, 10, 12, rest, 10, 7,
            10, rest, 7, 5, 2, rest, rest, rest,
            12, rest, 12, 10, 7, rest, 10, 12,
            8, rest, 7, 5, 3, rest, 5, 7,
            5, rest, 7, 10, 7, 5, 2, rest,
            4, rest, 2, rest, -1, rest, rest, rest,
        ];
        for (int bar = 0; bar < bars; bar++)
        {
            // A soft pad holds the chord through the bar.
            foreach (int note in chords[bar]) Tone(s, bar * 4 * beat, beat * 4f, Note(note - 12), 0.07f);
            for (int b = 0; b < 4; b++)
            {
                float t0 = (bar * 4 + b) * beat;
                // Kick on every beat.
                int at = (int)(t0 * Rate);
                // Starts again from zero for each beat, so all kicks have the same attack; the
                // pitch drops from about 140 Hz to 50.
                float ph = 0f;
                for (int i = 0; i < Rate / 4 && at + i < s.Length; i++)
                {
                    float t = i / (float)Rate;
                    ph += (50f + 90f * Env(t, 0.03f)) / Rate;
                    s[at + i] += Sine(ph) * Env(t, 0.09f) * 0.9f;
                }
                // Snare on two and four.
                if (b % 2 == 1)
                {
                    // A new filter for each snare carries nothing over from the last, while the
                    // shared noise generator runs on, so the hits differ slightly.
                    var lp = new LowPass(3500f);
                    for (int i = 0; i < Rate / 5 && at + i < s.Length; i++)
                    {
                        float t = i / (float)Rate;
                        s[at + i] += (lp.Run(n.Next()) * 0.8f + Tri(t * 190f) * 0.3f) * Env(t, 0.06f) * 0.6f;
                    }
                }
                // Hats on the eighths.
                for (int h = 0; h < 2; h++)
                {
                    int hat = (int)((t0 + h * beat / 2f) * Rate);
                    float prev = 0f;
                    for (int i = 0; i < Rate / 20 && hat + i < s.Length; i++)
                    {
                        float t = i / (float)Rate;
                        float x = n.Next();
                        // The difference of neighbouring samples leaves mostly highs, and the
                        // off-beat hat is the louder one.
                        s[hat + i] += (x - prev) * Env(t, 0.012f) * (h == 1 ? 0.18f : 0.12f);
                        prev = x;
                    }
                }
                // Bass on the eighths, root and octave.
                Tone(s, t0, beat * 0.45f, Note(roots[bar]), 0.45f, square: true);
                Tone(s, t0 + beat / 2f, beat * 0.45f, Note(roots[bar] + 12), 0.3f, square: true);
                // An arpeggio over the chord on the sixteenths.
                for (int k = 0; k < 4; k++)
                {
                    // Four steps over three chord tones shift the pattern from beat to beat: over
                    // the first chord, beat one plays 0, 3, 7, 12 and beat two 3, 7, 0, 15. The
                    // fourth step is lifted an octave.
                    int note = chords[bar][(b * 4 + k) % 3] + (k == 3 ? 12 : 0);
                    Tone(s, t0 + k * beat / 4f, beat * 0.3f, Note(note), 0.11f);
                }
                // The tune on top.
                for (int e = 0; e < 2; e++)
                {
                    // Two entries a beat: in the second bar, third beat, second eighth the index
                    // is (1 * 4 + 2) * 2 + 1 = 13, which holds 3.
                    int note = lead[(bar * 4 + b) * 2 + e];
                    // The rest is tested before the octave is added, since the sum would no longer
                    // equal it. The tune thus sounds an octave above the way it is written in the
                    // table.
                    if (note != rest) Tone(s, t0 + e * beat / 2f, beat * 0.48f, Note(note + 12), 0.2f, square: true);
                }
            }
        }
        return s;
    }

    // The crosshair's hit marks: a short dry tick for a hit.
    private static float[] MakeHitMark()
    {
        var s = Buffer(0.07f);
        Ping(s, 0f, 2600f, 0.014f, 0.8f);
        return s;
    }

    // A bright ping with a ringing overtone: the boss's armour gave.
    private static float[] MakeWeakSpotMark()
    {
        var s = Buffer(0.18f);
        Ping(s, 0f, 1900f, 0.06f, 0.6f);
        Ping(s, 0f, 3800f, 0.03f, 0.35f);
        return s;
    }

    // Two quick notes, low then high: down.
    private static float[] MakeKillMark()
    {
        var s = Buffer(0.2f);
        Ping(s, 0f, 900f, 0.04f, 0.8f);
        // Enters while the first note is still ringing; Ping adds to the buffer, so the two mix.
        Ping(s, 0.06f, 1800f, 0.06f, 0.8f);
        return s;
    }

    // A sine from start that dies away, with a click-free attack of half a millisecond.
    private static void Ping(float[] s, float start, float frequency, float decay, float level)
    {
        // There is no length to pass: a ping rings until the buffer ends, so the buffer's size
        // decides how much of the fade is heard.
        for (int i = (int)(start * Rate); i < s.Length; i++)
        {
            // Time is counted from the ping's own start, so its wave, fade and attack all begin at
            // zero there.
            float t = i / (float)Rate - start;
            s[i] += Sine(t * frequency) * Env(t, decay) * level * MathF.Min(1f, t * 2000f);
        }
    }

    private static float[] MakeClick()
    {
        var s = Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = Sine(t * 1200f) * Env(t, 0.012f);
        }
        return s;
    }

    private static float[] MakeCoin()
    {
        var s = Buffer(0.35f);
        Tone(s, 0f, 0.08f, Note(14), 0.5f, square: true);
        // Five semitones higher, starting 0.01 s before the first note stops and ending with the
        // buffer.
        Tone(s, 0.07f, 0.28f, Note(19), 0.5f, square: true);
        return s;
    }

    private static float[] MakeBossShot()
    {
        var s = Buffer(0.45f);
        var n = new Noise(29);
        var lp = new LowPass(1800f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A plasma zap: a falling square over a burst of noise.
            phase += (900f * Env(t, 0.08f) + 120f) / Rate;
            // The square's pitch falls from about 1020 Hz towards 120, summed as a phase because
            // it moves.
            s[i] = Square(phase) * Env(t, 0.12f) * 0.5f + lp.Run(n.Next()) * Env(t, 0.05f);
        }
        return s;
    }

    private static float[] MakeThrow()
    {
        var s = Buffer(0.6f);
        var n = new Noise(30);
        var lp = new LowPass(300f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A whoosh: filtered noise swelling and fading, its brightness following.
            float swell = MathF.Sin(MathF.PI * t / 0.6f);
            // The 0.6 in the swell must equal the buffer's length, so that the sound starts and
            // ends in silence. The cutoff peaks at 2500 Hz at 0.3 s.
            lp.SetCutoff(300f + 2200f * swell);
            // Squaring makes the rise gentler: at 0.15 s the swell is about 0.71 and the level
            // 0.5.
            s[i] = lp.Run(n.Next()) * swell * swell;
        }
        return s;
    }

    private static float[] MakeMinigunSpin()
    {
        var s = Buffer(0.5f); // loops seamlessly: a whirr of 40 and 120 turns a second under a hiss
        var n = new Noise(27);
        var lp = new LowPass(2500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The waves at 120, 40 and 20 Hz complete 60, 20 and 10 whole turns in 0.5 s, so they
            // meet at the seam. A new length or pitch must keep those counts whole. The hiss
            // swings between 0.05 and 0.45, 20 times a second.
            s[i] = Tri(t * 120f) * 0.4f + Sine(t * 40f) * 0.35f + lp.Run(n.Next()) * (0.25f + 0.2f * Sine(t * 20f));
        }
        return s;
    }

    private static float[] MakeHelicopter()
    {
        var s = Buffer(1.0f); // loops seamlessly: 12 blade beats a second
        var n = new Noise(22);
        var lp = new LowPass(400f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The sixth power narrows the wave into separate beats: at its peak the value is 1,
            // but halfway down only about 0.016. Both 12 and 60 turns fit the one-second buffer
            // exactly, which keeps the loop's seam smooth.
            float chop = MathF.Pow(0.5f + 0.5f * Sine(t * 12f), 6f);
            s[i] = lp.Run(n.Next()) * (0.3f + chop * 1.6f) + Sine(t * 60f) * 0.25f;
        }
        return s;
    }
}
