/*
 * Renders a sound on demand: `Synthesize` picks a recipe, which fills a sample buffer by summing
 * layers, each an oscillator or filtered noise shaped over time, and ends in `Normalize`. Crowd
 * recipes stack many `Formant` voices through `Mix` and add claps; the menu tunes are sequenced
 * from notes and drum hits. Every recipe starts its own generator from a fixed seed, so the order
 * and number of random draws are part of the sound: an extra draw changes all that follows it.
 * Loops close in two ways, by `WrapLoop` for the ambience and by modulo writes for the music.
 */
using ClubModule.Sound;
using static ClubModule.Sound.Synth;

namespace ClubModule.KickGame;

/// <summary>
/// Synthesises every game sound from oscillators, filtered noise and formant voices, deterministically,
/// as mono samples in [-1, 1] at <see cref="SampleRate"/>. Looping sounds wrap seamlessly.
/// </summary>
public static class SoundSynthesizer
{
    public const int SampleRate = Synth.SampleRate;
    /// <summary>
    /// Turns cycles into radians. Recipes that add `Tau * f / SampleRate` keep their phase in
    /// radians, whereas `Formant` and `AddNote` count whole cycles and wrap at 1, so the two kinds
    /// of phase must not be mixed.
    /// </summary>
    private const float Tau = 2 * MathF.PI;

    /// <summary>
    /// Renders afresh on every call and keeps nothing. `None` and undefined values give an empty
    /// array.
    /// </summary>
    public static float[] Synthesize(SOUND_NAME sound) => sound switch
    {
        SOUND_NAME.Shoot => Kick(),
        SOUND_NAME.GoalKeeper_Catch => Catch(),
        SOUND_NAME.Whistle => Whistle(),
        SOUND_NAME.Crowd_Goal => CrowdCheer(),
        SOUND_NAME.Crowd_Out => CrowdGroan(),
        SOUND_NAME.Button1 => Click(1250f, 820f, 0.07f, seed: 5),
        SOUND_NAME.Button2 => Click(760f, 1140f, 0.09f, seed: 6),
        SOUND_NAME.Ball_Hit_Bar => PostClang(),
        SOUND_NAME.Ball_Hit_Net => NetSwish(),
        SOUND_NAME.Ball_Hit_Player_Wall => BodyThud(),
        SOUND_NAME.Ball_Hit_Goal => GoalSignal(extra: false),
        SOUND_NAME.Ball_Hit_Goal_Extra => GoalSignal(extra: true),
        SOUND_NAME.BG_Crowd => StadiumAmbience(seconds: 12f, muffled: false, seed: 12),
        SOUND_NAME.BG_Crowd1 => StadiumAmbience(seconds: 12f, muffled: true, seed: 13),
        SOUND_NAME.BG_Menu => MenuMusic(bpm: 124f, fast: false),
        SOUND_NAME.BG_Menu1 => MenuMusic(bpm: 150f, fast: true),
        _ => [],
    };

    /// <summary>Whether the sound is meant to loop, so its end runs into its start.</summary>
    public static bool IsLoop(SOUND_NAME sound) => sound is SOUND_NAME.BG_Crowd or SOUND_NAME.BG_Crowd1 or SOUND_NAME.BG_Menu or SOUND_NAME.BG_Menu1;

    /// <summary>
    /// Equal-tempered pitch: note 69 is 440 Hz and every 12 steps double it, so 81 gives 880 Hz and
    /// 57 gives 220 Hz.
    /// </summary>
    private static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A slowly wandering control signal in [0, 1] (cosine-interpolated random points).</summary>
    private static float[] Wander(int length, float ratePerSecond, SynthRandom random)
    {
        // The three spare points cover the rounding down and the read of `points[k + 1]`. For the
        // whistle, 1.05 s at 38 points a second is 39.9, so 42 points are drawn while the highest
        // index read is 40.
        var points = new float[(int)(length / (float)SampleRate * ratePerSecond) + 3];
        for (var i = 0; i < points.Length; i++) points[i] = random.Next();
        var result = new float[length];
        for (var i = 0; i < length; i++)
        {
            // `x` is the position counted in points: its whole part picks the pair to blend and
            // its fraction the share. The cosine makes the curve flat at each point, so the
            // control signal has no corners there.
            var x = i / (float)SampleRate * ratePerSecond;
            var k = (int)x;
            var f = (1 - MathF.Cos((x - k) * MathF.PI)) / 2;
            result[i] = points[k] * (1 - f) + points[k + 1] * f;
        }
        return result;
    }

    /// <summary>Blends the last <paramref name="overlap"/> samples into the first ones and cuts them off, so the sound loops without a click.</summary>
    private static float[] WrapLoop(float[] rendered, int overlap)
    {
        // The result is shorter than the input by `overlap`, so callers must render that much
        // extra. The input needs at least twice `overlap` samples, or the blend below would write
        // past the end of `loop`.
        var length = rendered.Length - overlap;
        var loop = new float[length];
        Array.Copy(rendered, loop, length);
        for (var i = 0; i < overlap; i++)
        {
            // At `i` = 0 the weight is 0 and the loop opens with `rendered[length]`, the very
            // sample that followed the loop's last one, so the jump back is continuous. The weight
            // then climbs towards 1, where the original beginning takes over.
            var w = i / (float)overlap;
            loop[i] = rendered[i] * w + rendered[length + i] * (1 - w);
        }
        return loop;
    }

    /// <summary>
    /// Three layers make the strike: a falling sine for the body, a band-passed noise burst for the
    /// leather and a much shorter raw noise tick for the scuff.
    /// </summary>
    private static float[] Kick()
    {
        var b = Buffer(0.35f);
        var random = new SynthRandom(1);
        var pop = Biquad.BandPass(1400f, 1.2f, SampleRate);
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The pitch drops from 205 Hz towards 55 Hz and is near 110 Hz after 0.03 s. Because
            // it moves, the phase is accumulated sample by sample; `sin(Tau * f * t)` would bend
            // the pitch differently.
            var f = 55f + 150f * MathF.Exp(-t / 0.03f);
            phase += Tau * f / SampleRate;
            var body = MathF.Sin(phase) * Env(t, 0.002f, 0.09f);
            var leather = pop.Process(random.Noise()) * Env(t, 0.001f, 0.018f) * 3f;
            var scuff = random.Noise() * Env(t, 0.0005f, 0.004f) * 0.4f;
            b[i] = body + leather + scuff;
        }
        return Normalize(b, 0.9f);
    }

    /// <summary>
    /// Slap and palm are two filterings of the same noise sample, so they act as one impact, and
    /// each pass of the loop draws once. The 110 Hz tone is steady, so its phase can come straight
    /// from `t`.
    /// </summary>
    private static float[] Catch()
    {
        var b = Buffer(0.3f);
        var random = new SynthRandom(2);
        var slap = Biquad.BandPass(950f, 0.9f, SampleRate);
        var palm = Biquad.LowPass(260f, 0.8f, SampleRate);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = random.Noise();
            b[i] = slap.Process(n) * Env(t, 0.001f, 0.035f) * 2.5f
                 + palm.Process(n) * Env(t, 0.003f, 0.07f) * 4f
                 + MathF.Sin(Tau * 110f * t) * Env(t, 0.002f, 0.05f) * 0.5f;
        }
        return Normalize(b, 0.85f);
    }

    /// <summary>A referee's pea whistle: a short toot then a long blast, the pea rattling the pitch.</summary>
    private static float[] Whistle()
    {
        var b = Buffer(1.05f);
        var random = new SynthRandom(3);
        var breath = Biquad.BandPass(3100f, 2f, SampleRate);
        // Drawn in full before the loop, from the same generator as the breath noise; moving this
        // line below the loop would change both.
        var rattle = Wander(b.Length, 38f, random);
        (float Start, float End)[] blasts = [(0.02f, 0.2f), (0.3f, 0.98f)];
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Stays 0 outside the two blasts. Inside one it rises over 15 ms, holds at 1 and falls
            // over the last 30 ms, so neither edge clicks: 7.5 ms into a blast it is 0.5.
            var gate = 0f;
            foreach (var (start, end) in blasts)
                if (t >= start && t < end) gate = MathF.Min(MathF.Min((t - start) / 0.015f, (end - t) / 0.03f), 1f);
            // Maps the wander from [0, 1] to [-1, 1]. The same value moves the pitch by up to 170
            // Hz and the loudness between 0.5 and 1, so both flutter together.
            var r = rattle[i] * 2 - 1;
            var f = 2950f + 170f * r + 60f * MathF.Sin(Tau * 5f * t);
            phase += Tau * f / SampleRate;
            var tone = MathF.Sin(phase) + 0.18f * MathF.Sin(2 * phase) + 0.05f * MathF.Sin(3 * phase);
            b[i] = gate * (tone * (0.75f + 0.25f * r) + breath.Process(random.Noise()) * 1.2f);
        }
        return Normalize(b, 0.7f);
    }

    /// <summary>
    /// A short pitch glide with a tick of noise at its front. `from` above `to` falls, as for
    /// `Button1` (1250 to 820 Hz); the reverse rises, as for `Button2`. `seconds` must be above
    /// zero, since it divides.
    /// </summary>
    private static float[] Click(float from, float to, float seconds, uint seed)
    {
        // The extra 0.02 s leaves room for the tone to fade; the glide has already reached `to` by
        // then and the `Min` below holds it there.
        var b = Buffer(seconds + 0.02f);
        var random = new SynthRandom(seed);
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = from + (to - from) * MathF.Min(t / seconds, 1f);
            phase += Tau * f / SampleRate;
            b[i] = MathF.Sin(phase) * Env(t, 0.001f, seconds / 3f) + random.Noise() * Env(t, 0.0003f, 0.002f) * 0.3f;
        }
        return Normalize(b, 0.6f);
    }

    /// <summary>A ball on an aluminium post: the tube's inharmonic modes ringing after a dull knock.</summary>
    private static float[] PostClang()
    {
        var b = Buffer(1.6f);
        var random = new SynthRandom(7);
        (float Ratio, float Decay, float Level)[] modes = [(1f, 0.55f, 1f), (2.76f, 0.33f, 0.6f), (5.40f, 0.2f, 0.35f), (8.93f, 0.12f, 0.2f), (13.3f, 0.07f, 0.12f)];
        // The lowest mode; the others are multiples of it that are not whole numbers, which gives
        // metal rather than a musical note: 410, about 1132, 2214, 3661 and 5453 Hz. Higher modes
        // are quieter and die sooner, so the ring darkens as it fades.
        const float f0 = 410f;
        var knock = Biquad.LowPass(500f, 0.7f, SampleRate);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var s = 0f;
            foreach (var (ratio, decay, level) in modes)
                s += MathF.Sin(Tau * f0 * ratio * t + ratio) * level * Env(t, 0.0015f, decay);
            s += knock.Process(random.Noise()) * Env(t, 0.001f, 0.03f) * 4f;
            b[i] = s;
        }
        return Normalize(b, 0.8f);
    }

    /// <summary>
    /// Noise through a band-pass whose centre slides down, with a slow random flutter moving the
    /// loudness between 0.6 and 1 times the envelope.
    /// </summary>
    private static float[] NetSwish()
    {
        var b = Buffer(0.7f);
        var random = new SynthRandom(8);
        var sweep = Biquad.BandPass(3000f, 0.8f, SampleRate);
        var flutter = Wander(b.Length, 30f, random);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Retunes once every 64 samples rather than on each one. The test holds at `i` = 0, so
            // the 3000 Hz given above is replaced before any sample is filtered. The centre goes
            // from 3200 Hz to 1000 Hz over 0.5 s and then stays.
            if (i % 64 == 0) sweep.Tune(3200f - 2200f * MathF.Min(t / 0.5f, 1f), 0.8f, SampleRate);
            b[i] = sweep.Process(random.Noise()) * Env(t, 0.02f, 0.18f) * (0.6f + 0.4f * flutter[i]);
        }
        return Normalize(b, 0.7f);
    }

    /// <summary>
    /// A low noise thump, a sinking sine, a brief cloth slap and a quiet grunt, summed in one pass.
    /// </summary>
    private static float[] BodyThud()
    {
        var b = Buffer(0.4f);
        var random = new SynthRandom(9);
        var low = Biquad.LowPass(320f, 1f, SampleRate);
        var cloth = Biquad.BandPass(1800f, 1f, SampleRate);
        // Has its own generator, so changing the grunt's length leaves the impact noise as it is.
        // At 0.22 s it is shorter than the 0.4 s buffer, hence the length check where it is added.
        var grunt = Formant(150f, 0.22f, 'u', new SynthRandom(19), 0.04f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = random.Noise();
            b[i] = low.Process(n) * Env(t, 0.002f, 0.06f) * 5f
                 + MathF.Sin(Tau * (70f + 40f * MathF.Exp(-t / 0.02f)) * t) * Env(t, 0.002f, 0.08f)
                 + cloth.Process(n) * Env(t, 0.001f, 0.012f)
                 + (i < grunt.Length ? grunt[i] * 0.25f : 0);
        }
        return Normalize(b, 0.85f);
    }

    /// <summary>The stadium's goal signal: a bell arpeggio; the corner version climbs higher and sparkles.</summary>
    private static float[] GoalSignal(bool extra)
    {
        var b = Buffer(extra ? 2.2f : 1.6f);
        var random = new SynthRandom(extra ? 11u : 10u);
        // MIDI note numbers, one bell each, spaced by `step`. Bells are added to the buffer and
        // ring over one another; the last is louder and decays twice as slowly, so it carries the
        // ending.
        float[] notes = extra ? [72, 76, 79, 84, 88, 91] : [72, 76, 79, 84];
        var step = extra ? 0.09f : 0.11f;
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * step;
            var f = Midi(notes[n]);
            var last = n == notes.Length - 1;
            for (var i = Index(start); i < b.Length; i++)
            {
                var t = i / (float)SampleRate - start;
                // Frequency modulation at 3.5 times the note. Its depth starts at 2.2 and fades
                // with a 0.25 s constant, so each bell is struck bright and settles to a nearly
                // plain sine.
                var modulator = MathF.Sin(Tau * f * 3.5f * t) * 2.2f * MathF.Exp(-t / 0.25f);
                var bell = MathF.Sin(Tau * f * t + modulator) * Env(t, 0.003f, last ? 0.6f : 0.3f);
                b[i] += bell * (last ? 1f : 0.7f);
            }
        }
        if (extra)
        {
            // Forty short high pings. They begin from 0.45 s, when the sixth and last bell enters
            // (5 × 0.09 s), and the latest ends by about 1.8 s, inside the 2.2 s buffer.
            for (var k = 0; k < 40; k++)
            {
                var start = 0.45f + random.Next() * 1.2f;
                var f = random.Range(2500f, 6000f);
                for (var i = Index(start); i < Math.Min(b.Length, Index(start + 0.15f)); i++)
                {
                    var t = i / (float)SampleRate - start;
                    b[i] += MathF.Sin(Tau * f * t) * Env(t, 0.002f, 0.035f) * 0.15f;
                }
            }
        }
        return Normalize(b, 0.75f);
    }

    /// <summary>One voice of a crowd: a sawtooth glottis through two vowel formants, with vibrato.</summary>
    private static float[] Formant(float pitch, float seconds, char vowel, SynthRandom random, float attack, float glide = 0f)
    {
        // The two resonance centres, in Hz, that make the vowel. Any letter without an arm, 'u'
        // among them, takes the last pair.
        var (f1, f2) = vowel switch { 'a' => (780f, 1250f), 'o' => (470f, 820f), 'e' => (520f, 1850f), _ => (330f, 720f) };
        var b = Buffer(seconds);
        // These calls fix the draw order: two formant shifts of up to 10%, the vibrato rate, the
        // starting phase, then one noise value per sample. With a shared generator, a longer voice
        // therefore alters everything rendered after it.
        var r1 = Biquad.BandPass(f1 * random.Range(0.9f, 1.1f), 6f, SampleRate);
        var r2 = Biquad.BandPass(f2 * random.Range(0.9f, 1.1f), 7f, SampleRate);
        var vibratoRate = random.Range(4.5f, 6.5f);
        var phase = random.Next();
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // `glide` is the relative pitch change reached at the end: 200 Hz with -0.2 ends
            // around 160 Hz. Vibrato adds 1.2% either way.
            var f = pitch * (1 + glide * t / seconds) * (1 + 0.012f * MathF.Sin(Tau * vibratoRate * t));
            phase += f / SampleRate;
            phase -= MathF.Floor(phase);
            var saw = 2 * phase - 1 + random.Noise() * 0.15f;
            // Attack and a 0.25 s closing fade, whichever is lower. A voice shorter than the two
            // together never reaches full level: the 0.22 s grunt with its 0.04 s attack peaks
            // near 0.76.
            var gate = MathF.Min(MathF.Min(t / attack, 1f), MathF.Min((seconds - t) / 0.25f, 1f));
            b[i] = (r1.Process(saw) + 0.6f * r2.Process(saw)) * gate;
        }
        return b;
    }

    /// <summary>
    /// Adds a voice in place on top of what is there. Samples falling before the start or beyond
    /// the end of `into` are dropped, not wrapped.
    /// </summary>
    private static void Mix(float[] into, float[] voice, int offset, float gain)
    {
        for (var i = 0; i < voice.Length && offset + i < into.Length; i++)
            if (offset + i >= 0) into[offset + i] += voice[i] * gain;
    }

    /// <summary>
    /// A noise roar forms the bed, sixty single voices give it grain, and claps take over as the
    /// roar fades. All three draw on one generator in this order.
    /// </summary>
    private static float[] CrowdCheer()
    {
        var b = Buffer(4.2f);
        var random = new SynthRandom(30);
        var roar = Biquad.BandPass(1100f, 0.5f, SampleRate);
        var rumble = Biquad.LowPass(350f, 0.7f, SampleRate);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Rises over 0.35 s, holds until 2.6 s, then decays with a 0.6 s constant, down to
            // about 7% at the end of the buffer.
            var swell = MathF.Min(t / 0.35f, 1f) * (t < 2.6f ? 1f : MathF.Exp(-(t - 2.6f) / 0.6f));
            var n = random.Noise();
            b[i] = (roar.Process(n) * 1.4f + rumble.Process(n) * 1.2f) * swell;
        }
        for (var v = 0; v < 60; v++)
        {
            var vowel = v % 3 == 0 ? 'e' : 'a';
            // A draw below 0.6 takes the lower pitch range and the rest the higher one, so the
            // crowd has two registers with a gap between 240 and 260 Hz.
            var pitch = random.Next() < 0.6f ? random.Range(140f, 240f) : random.Range(260f, 420f);
            var voice = Formant(pitch, random.Range(1.8f, 3.4f), vowel, random, random.Range(0.05f, 0.3f), glide: random.Range(0f, 0.12f));
            Mix(b, voice, Index(random.Range(0f, 0.45f)), random.Range(0.04f, 0.09f));
        }
        AddClaps(b, random, from: 2.4f, to: 4.0f, perSecond: 90f, gain: 0.35f);
        return Normalize(b, 0.85f);
    }

    /// <summary>
    /// Built like the cheer but fading from early on, with rounder vowels and no claps. Each voice
    /// slides down by 15 to 30% of its pitch, which is what makes it sound let down.
    /// </summary>
    private static float[] CrowdGroan()
    {
        var b = Buffer(2.8f);
        var random = new SynthRandom(31);
        var murmur = Biquad.BandPass(520f, 0.7f, SampleRate);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            b[i] = murmur.Process(random.Noise()) * MathF.Min(t / 0.2f, 1f) * MathF.Exp(-t / 1.1f) * 1.2f;
        }
        for (var v = 0; v < 50; v++)
        {
            var pitch = random.Next() < 0.65f ? random.Range(150f, 230f) : random.Range(250f, 360f);
            var voice = Formant(pitch, random.Range(1.4f, 2.5f), v % 2 == 0 ? 'o' : 'u', random, random.Range(0.08f, 0.25f), glide: -random.Range(0.15f, 0.3f));
            Mix(b, voice, Index(random.Range(0f, 0.25f)), random.Range(0.05f, 0.1f));
        }
        return Normalize(b, 0.8f);
    }

    /// <summary>Many hands clapping: short band-passed noise bursts at random moments.</summary>
    private static void AddClaps(float[] into, SynthRandom random, float from, float to, float perSecond, float gain)
    {
        // The number of claps follows from the span and the rate, about 144 for 1.6 s at 90 a
        // second. The moments are random, so claps may overlap.
        var count = (int)((to - from) * perSecond);
        for (var k = 0; k < count; k++)
        {
            var start = random.Range(from, to);
            // A new filter for each clap gives it its own colour and keeps the ringing of one clap
            // out of the next.
            var filter = Biquad.BandPass(random.Range(900f, 2200f), 1.5f, SampleRate);
            var level = random.Range(0.3f, 1f) * gain;
            for (var i = Index(start); i < Math.Min(into.Length, Index(start + 0.06f)); i++)
            {
                var t = i / (float)SampleRate - start;
                into[i] += filter.Process(random.Noise()) * Env(t, 0.001f, 0.012f) * level;
            }
        }
    }

    /// <summary>The stadium between kicks: rumble, murmur, scattered voices and shouts; muffled is the quieter pause version.</summary>
    private static float[] StadiumAmbience(float seconds, bool muffled, uint seed)
    {
        // Rendered in addition to `seconds` and consumed by `WrapLoop`, so a 12 s request renders
        // 13.5 s and returns 12 s.
        const float overlap = 1.5f;
        var b = Buffer(seconds + overlap);
        var random = new SynthRandom(seed);
        var rumble = Biquad.LowPass(muffled ? 220f : 380f, 0.7f, SampleRate);
        var murmurLow = Biquad.BandPass(600f, 0.8f, SampleRate);
        var murmurHigh = Biquad.BandPass(1600f, 1f, SampleRate);
        var tone = Biquad.LowPass(muffled ? 900f : 6000f, 0.7f, SampleRate);
        var swellLow = Wander(b.Length, 0.7f, random);
        var swellHigh = Wander(b.Length, 1.3f, random);
        for (var i = 0; i < b.Length; i++)
        {
            var n = random.Noise();
            b[i] = rumble.Process(n) * 1.6f
                 + murmurLow.Process(n) * (0.5f + 0.8f * swellLow[i])
                 + murmurHigh.Process(n) * (0.2f + 0.6f * swellHigh[i]) * (muffled ? 0.4f : 1f);
        }
        var voices = muffled ? 40 : 90;
        for (var v = 0; v < voices; v++)
        {
            var length = random.Range(0.3f, 1.4f);
            var vowel = "aoeu"[(int)(random.Next() * 4)];
            var voice = Formant(random.Range(130f, 380f), length, vowel, random, random.Range(0.05f, 0.2f), glide: random.Range(-0.2f, 0.2f));
            // The latest start leaves room for the whole voice, so none is cut at the end of the
            // buffer, which is blended into the loop's beginning.
            Mix(b, voice, Index(random.Range(0f, seconds + overlap - length)), random.Range(0.03f, muffled ? 0.05f : 0.1f));
        }
        if (!muffled)
        {
            // Both bursts lie well after the first 1.5 s and before 12 s, so the seam blend never
            // touches them.
            AddClaps(b, random, 3.0f, 4.6f, 50f, 0.25f);
            AddClaps(b, random, 8.5f, 9.6f, 40f, 0.2f);
        }
        // Filters the finished mix before the loop is closed. Run after `WrapLoop`, the filter
        // would start from rest at the first sample and the seam would no longer match.
        for (var i = 0; i < b.Length; i++) b[i] = tone.Process(b[i]);
        return Normalize(WrapLoop(b, Index(overlap)), muffled ? 0.45f : 0.7f);
    }

    /// <summary>The menu theme: a stadium-anthem loop in D major (I-vi-IV-V) with drums, bass, pad and a lead.</summary>
    private static float[] MenuMusic(float bpm, bool fast)
    {
        const int bars = 8;
        var beat = 60f / bpm;
        var eighth = beat / 2;
        // Exactly 32 beats, so the wrap falls on a bar line: about 15.5 s at 124 bpm and 12.8 s at
        // 150. Nothing extra is rendered, because notes and drums wrap their own tails.
        var length = Index(bars * 4 * beat);
        var b = new float[length];
        var random = new SynthRandom(fast ? 41u : 40u);
        // One chord per bar and, in the array below, its bass root at the same index. Both are
        // read with `bar % 4`, so the four-bar sequence plays twice under the eight bars of
        // melody.
        float[][] chords = [[62, 66, 69], [59, 62, 66], [55, 59, 62], [57, 61, 64]];
        float[] roots = [38, 35, 43, 45];
        // One row per bar and one entry per eighth, so it must keep `bars` rows of eight. A
        // positive entry starts a note; -1 starts none and lengthens the note before it.
        int[][] melody =
        [
            [74, -1, 74, 76, 78, -1, 76, 74], [71, -1, 74, -1, 73, 71, 69, -1],
            [71, -1, 71, 74, 79, -1, 78, 76], [76, -1, -1, -1, 73, -1, 76, -1],
            [78, -1, 78, 79, 81, -1, 79, 78], [74, -1, 78, -1, 76, 74, 71, -1],
            [71, 74, 79, 78, 76, 74, 73, 71], [69, -1, -1, -1, -1, -1, -1, -1],
        ];
        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * 4 * beat;
            var chord = chords[bar % 4];
            foreach (var note in chord)
                AddNote(b, barStart, 4 * beat, Midi(note), Wave.Triangle, 0.07f, attack: 0.15f, release: 0.3f, detune: 0.004f);
            for (var e = 0; e < 8; e++)
            {
                var start = barStart + e * eighth;
                // The fourth and eighth eighths jump an octave (`e % 4 == 3`), which gives the
                // bass its bounce. Each lasts 0.8 of its slot, so repeated notes stay apart.
                AddNote(b, start, eighth * 0.8f, Midi(roots[bar % 4] + (e % 4 == 3 ? 12 : 0)), Wave.Saw, 0.16f, attack: 0.005f, release: 0.05f, cutoff: 700f);
                var m = melody[bar][e];
                if (m > 0)
                {
                    // Counts the -1 entries that follow, within the bar and up to four eighths in
                    // all. The opening 74, -1 is held for two, about 0.45 s at 124 bpm with the
                    // 0.92 gap; the 69 in the last bar stops after four and the rest is silent.
                    var held = 1;
                    while (e + held < 8 && melody[bar][e + held] == -1 && held < 4) held++;
                    AddNote(b, start, eighth * held * 0.92f, Midi(m), Wave.Square, 0.085f, attack: 0.008f, release: 0.08f, cutoff: 3200f, vibrato: true);
                }
            }
            for (var q = 0; q < 4; q++)
            {
                // Kick on every beat, snare on the second and fourth, hat halfway between beats.
                // The fast version adds softer hats on the sixteenths around it and an extra kick
                // just before the next bar.
                var t = barStart + q * beat;
                AddDrum(b, t, Drum.Kick, random);
                if (q % 2 == 1) AddDrum(b, t, Drum.Snare, random);
                AddDrum(b, t + eighth, Drum.Hat, random);
                if (fast)
                {
                    AddDrum(b, t + eighth / 2, Drum.Hat, random, 0.5f);
                    AddDrum(b, t + eighth * 1.5f, Drum.Hat, random, 0.5f);
                    if (q == 3) AddDrum(b, t + eighth, Drum.Kick, random, 0.7f);
                }
            }
        }
        return Normalize(b, 0.8f);
    }

    /// <summary>
    /// Oscillator shapes that `Shape` reads from a phase in cycles; `Square` is its fallback arm.
    /// </summary>
    private enum Wave { Sine, Triangle, Saw, Square }

    /// <summary>
    /// Selects the length, filter and formula in `AddDrum`, where `Hat` is the fallback.
    /// </summary>
    private enum Drum { Kick, Snare, Hat }

    /// <summary>Adds a note; what rings past the end wraps to the start, because the music loops.</summary>
    private static void AddNote(float[] into, float start, float seconds, float frequency, Wave wave, float gain,
        float attack, float release, float cutoff = 0f, float detune = 0f, bool vibrato = false)
    {
        // A `cutoff` of zero or less means no particular tone and falls back to 12000 Hz, as the
        // pad uses.
        var filter = Biquad.LowPass(cutoff > 0 ? cutoff : 12000f, 0.9f, SampleRate);
        var total = seconds + release;
        var offset = Index(start);
        // The second oscillator starts at a different point of its cycle, so a detuned pair does
        // not begin in step. It is heard only when `detune` is above zero: 0.004 at 440 Hz gives
        // 441.76 and 438.24 Hz, which beat about 3.5 times a second.
        float phaseA = 0, phaseB = 0.37f;
        for (var i = 0; i < Index(total); i++)
        {
            var t = i / (float)SampleRate;
            // Linear rise over `attack`, a slow sag to about three quarters by `seconds`, then a
            // linear fall to silence over `release`. The release therefore comes on top of the
            // note's length.
            var level = t < attack ? t / attack : t < seconds ? 1f - 0.25f * (t - attack) / MathF.Max(seconds, 1e-3f) : 0.75f * (1f - (t - seconds) / release);
            // Vibrato waits 0.12 s, so the start of a note is in tune.
            var f = frequency * (vibrato && t > 0.12f ? 1 + 0.006f * MathF.Sin(Tau * 5.5f * t) : 1);
            phaseA += f * (1 + detune) / SampleRate;
            phaseB += f * (1 - detune) / SampleRate;
            phaseA -= MathF.Floor(phaseA);
            phaseB -= MathF.Floor(phaseB);
            var s = Shape(wave, phaseA) + (detune > 0 ? Shape(wave, phaseB) : 0);
            into[(offset + i) % into.Length] += filter.Process(s) * level * gain;
        }
    }

    /// <summary>
    /// Expects a phase in [0, 1), which `AddNote` keeps by subtracting the floor. The triangle runs
    /// from -1 at 0 to 1 at 0.5 and back; the square stays at 0.8 either way.
    /// </summary>
    private static float Shape(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(Tau * phase),
        Wave.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
        Wave.Saw => 2 * phase - 1,
        _ => phase < 0.5f ? 0.8f : -0.8f,
    };

    /// <summary>
    /// Adds one hit at `start`, wrapping past the end like `AddNote`, so a tail from the last beat
    /// sounds under the first.
    /// </summary>
    private static void AddDrum(float[] into, float start, Drum drum, SynthRandom random, float gain = 1f)
    {
        var offset = Index(start);
        var filter = drum == Drum.Hat ? Biquad.HighPass(7000f, 0.8f, SampleRate) : Biquad.BandPass(1800f, 0.8f, SampleRate);
        var seconds = drum switch { Drum.Kick => 0.35f, Drum.Snare => 0.25f, _ => 0.06f };
        var phase = 0f;
        for (var i = 0; i < Index(seconds); i++)
        {
            var t = i / (float)SampleRate;
            float s;
            switch (drum)
            {
                case Drum.Kick:
                    // Falls from 155 Hz towards 45 Hz. This branch draws no random numbers, so
                    // adding or removing a kick leaves the noise of later snares and hats
                    // unchanged.
                    phase += Tau * (45f + 110f * MathF.Exp(-t / 0.035f)) / SampleRate;
                    s = MathF.Sin(phase) * Env(t, 0.002f, 0.12f) * 0.55f;
                    break;
                case Drum.Snare:
                    s = filter.Process(random.Noise()) * Env(t, 0.001f, 0.06f) * 0.5f + MathF.Sin(Tau * 190f * t) * Env(t, 0.001f, 0.04f) * 0.15f;
                    break;
                default:
                    s = filter.Process(random.Noise()) * Env(t, 0.0005f, 0.015f) * 0.16f;
                    break;
            }
            into[(offset + i) % into.Length] += s * gain;
        }
    }
}
