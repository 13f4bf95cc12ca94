/*
 * Renders game sound effects in code, with one public method per effect that returns a new
 * AudioBuffer. A typical method builds short voices (pitched tones, filtered noise, bells), layers
 * them with Voices.Stack, optionally saturates or echoes the mix, and hands it to Finish for
 * clean-up and peak scaling. DonkeyWalk is the exception: it mixes into a fixed-length loop and
 * does its own levelling. No state is kept between calls, and noise seeds are constants or derived
 * from the variant argument, so the calls can be made in any order.
 */
using SoundSynth.Dsp;

namespace SoundSynth.Sounds;

/// <summary>The game's one-shot (and one looping) effects, each built from a few voices.</summary>
public static class SoundEffects
{
    /// <summary>
    /// Shared by every voice, filter and buffer here. The loops that turn a sample index into
    /// seconds divide by it, so mixing rates would shift pitch and timing.
    /// </summary>
    public const int SAMPLE_RATE = 44100;
    private const int SR = SAMPLE_RATE;

    /// <summary>
    /// Wraps variant round the three presets, so variant 4 gives v = 1: cutoff 880, thump 104 and
    /// seed 118. Expects variant to be zero or more, because the C# remainder keeps the sign and
    /// could index below the arrays.
    /// </summary>
    public static AudioBuffer FootStep(int variant)
    {
        double[] cutoffs = [720.0, 880.0, 620.0];
        // Must have as many entries as cutoffs, since v is wrapped by cutoffs.Length but indexes
        // both.
        double[] thumps = [88.0, 104.0, 78.0];
        int v = variant % cutoffs.Length;
        uint seed = 101u + (uint)v * 17u;
        var body = Voices.Noise(SR, seed, EFilterMode.LOW_PASS, _ => cutoffs[v], 0.9, 0.0, Envelope.Percussive(0.002, 0.028));
        // The band centre falls 6 Hz per millisecond, from 2600 to 2480 after 20 ms. The seed
        // offset gives the scuff a different noise stream from the body.
        var scuff = Voices.Noise(SR, seed + 5, EFilterMode.BAND_PASS, t => 2600.0 - t * 6000.0, 1.2, 0.0,
            Envelope.Percussive(0.004, 0.014));
        var thump = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(thumps[v] * 1.6, thumps[v], 0.015), 0.0,
            Envelope.Percussive(0.001, 0.03));
        // Each tuple is a voice, its start time in seconds and its gain. The scuff enters 6 ms
        // after the body and thump.
        return Finish(Voices.Stack((body, 0.0, 1.0), (scuff, 0.006, 0.35), (thump, 0.0, 0.6)), 0.55);
    }

    /// <summary>
    /// Variant 0 is the higher, brighter punch. Other values share one start pitch and cutoff and
    /// differ only in their noise seed: 242 for variant 1, 273 for variant 2.
    /// </summary>
    public static AudioBuffer Punch(int variant)
    {
        double start = variant == 0 ? 150.0 : 125.0;
        double cutoff = variant == 0 ? 1500.0 : 1100.0;
        uint seed = 211u + (uint)variant * 31u;
        var body = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(start, 48.0, 0.045), 0.0, Envelope.Percussive(0.002, 0.08));
        // The cutoff decays exponentially towards a 200 Hz floor. For variant 0 it starts at 1700
        // and is near 752 after 83 ms, where the exponential has dropped to 0.37.
        var smack = Voices.Noise(SR, seed, EFilterMode.LOW_PASS, t => cutoff * Math.Exp(-t * 12.0) + 200.0, 0.8, 0.0,
            Envelope.Percussive(0.001, 0.035));
        var snap = Voices.Noise(SR, seed + 1, EFilterMode.HIGH_PASS, _ => 3500.0, 0.7, 0.0, Envelope.Percussive(0.0005, 0.006));
        var punch = Voices.Stack((body, 0.0, 1.0), (smack, 0.0, 0.8), (snap, 0.0, 0.3));
        // Saturating the stacked mix makes the layers distort together. It must precede Finish,
        // whose normalising sets the final peak whatever level the saturation leaves.
        punch.Saturate(2.2);
        return Finish(punch, 0.85);
    }

    public static AudioBuffer Pickup()
    {
        var first = Voices.Tone(SR, EWaveform.SQUARE, _ => Pitch.Hz(81), 0.06, new Envelope(0.003, 0.08, 0.6, 0.01),
            0.25, 6000.0);
        // Starts 0.06 s in, the same figure as the length given to the first tone, so the two
        // notes follow on rather than sound as a chord. It slides up two semitones, from 86 to 88.
        var second = Voices.Tone(SR, EWaveform.SQUARE, Voices.Glide(Pitch.Hz(86), Pitch.Hz(88), 0.02), 0.07,
            new Envelope(0.003, 0.06, 0.5, 0.03), 0.25, 6000.0);
        var sparkle = Voices.Bell(SR, Pitch.Hz(100), 0.2, 2.0, 1.5, 0.05);
        return Finish(Voices.Stack((first, 0.0, 0.7), (second, 0.06, 0.7), (sparkle, 0.06, 0.25)), 0.7);
    }

    public static AudioBuffer ButtonPress()
    {
        var tick = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(1400.0, 1000.0, 0.01), 0.0, Envelope.Percussive(0.001, 0.018));
        var body = Voices.Tone(SR, EWaveform.TRIANGLE, _ => 520.0, 0.0, Envelope.Percussive(0.001, 0.025));
        var click = Voices.Noise(SR, 307u, EFilterMode.HIGH_PASS, _ => 4000.0, 0.7, 0.0, Envelope.Percussive(0.0003, 0.003));
        return Finish(Voices.Stack((tick, 0.0, 0.7), (body, 0.0, 0.45), (click, 0.0, 0.35)), 0.6);
    }

    public static AudioBuffer Achievement()
    {
        // A short brass-like fanfare: G C E, then a held bright C major chord.
        double[] run = [67, 72, 76];
        var parts = new List<(AudioBuffer, double, double)>();
        for (int i = 0; i < run.Length; i++)
        {
            // Run notes start at 0, 0.11 and 0.22 s, which puts the chord's 0.33 s on the next
            // step of the same rhythm. Changing the spacing means moving the chord too.
            parts.Add((Voices.Note(SR, EWaveform.SAW, run[i], 0.1, new Envelope(0.01, 0.1, 0.7, 0.04), lowPassCutoff: 3000.0), i * 0.11, 0.35));
        }
        foreach (double note in new double[] { 72, 76, 79, 84 })
        {
            parts.Add((Voices.Note(SR, EWaveform.SAW, note, 0.55, new Envelope(0.02, 0.3, 0.6, 0.25), lowPassCutoff: 2800.0,
                vibratoDepth: 0.12, vibratoDelay: 0.2), 0.33, 0.22));
            // Doubles each chord note an octave up (12 semitones) with a quiet bell.
            parts.Add((Voices.Bell(SR, Pitch.Hz(note + 12), 1.2, 3.5, 2.0, 0.35), 0.33, 0.12));
        }
        return Finish(Voices.Stack(parts.ToArray()), 0.85);
    }

    public static AudioBuffer AddCoin()
    {
        // The classic two-note coin "ding": B5 then a ringing E6.
        var low = Voices.Tone(SR, EWaveform.SQUARE, _ => Pitch.Hz(83), 0.07, new Envelope(0.002, 0.2, 0.8, 0.01), 0.5, 7000.0);
        var high = Voices.Tone(SR, EWaveform.SQUARE, _ => Pitch.Hz(88), 0.0, Envelope.Percussive(0.002, 0.11), 0.5, 7000.0);
        var ring = Voices.Bell(SR, Pitch.Hz(88), 0.5, 1.0, 1.2, 0.14);
        // The high tone and its bell share one pitch and start together at 0.07 s, the length
        // given to the low tone.
        return Finish(Voices.Stack((low, 0.0, 0.5), (high, 0.07, 0.5), (ring, 0.07, 0.5)), 0.75);
    }

    public static AudioBuffer Whoosh()
    {
        const double LENGTH = 0.45;
        var envelope = new Envelope(0.0, 1.0, 1.0, 0.01);
        // Shape drives both the filter here and the loudness in the loop below, so the sound is
        // brightest when loudest. The centre climbs from 350 Hz to 2950 Hz at 0.1575 s (35 % of
        // 0.45 s). Both halves of Shape equal 1 at that point, so there is no jump; halfway up it
        // gives 0.71 and halfway down about 0.33.
        var buffer = Voices.Noise(SR, 401u, EFilterMode.BAND_PASS, t => 350.0 + 2600.0 * Shape(t / LENGTH), 1.6, LENGTH, envelope);
        var shaped = new AudioBuffer(SR, LENGTH);
        for (int i = 0; i < shaped.Length; i++)
        {
            // The cast matters: integer division would give 0 for every i, and Shape(0) is 0,
            // leaving silence.
            shaped.Samples[i] = buffer.Samples[i] * Shape((double)i / shaped.Length);
        }
        return Finish(shaped, 0.7);

        // Swells quickly and falls away slowly, peaking at 35 %.
        static double Shape(double x) => x < 0.35 ? Math.Sin(x / 0.35 * Math.PI / 2) : Math.Pow(1.0 - (x - 0.35) / 0.65, 1.6);
    }

    public static AudioBuffer Pop()
    {
        var bubble = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(280.0, 1150.0, 0.018), 0.0, Envelope.Percussive(0.001, 0.028));
        var click = Voices.Noise(SR, 503u, EFilterMode.BAND_PASS, _ => 2500.0, 1.0, 0.0, Envelope.Percussive(0.0003, 0.004));
        return Finish(Voices.Stack((bubble, 0.0, 1.0), (click, 0.0, 0.3)), 0.75);
    }

    public static AudioBuffer TileUnlock()
    {
        // A mechanical thunk followed by a rising sparkle.
        var thunk = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(240.0, 120.0, 0.03), 0.0, Envelope.Percussive(0.001, 0.05));
        var latch = Voices.Noise(SR, 601u, EFilterMode.BAND_PASS, _ => 1800.0, 3.0, 0.0, Envelope.Percussive(0.0005, 0.012));
        var parts = new List<(AudioBuffer, double, double)> { (thunk, 0.0, 0.8), (latch, 0.0, 0.5) };
        double[] run = [84, 88, 91, 96];
        for (int i = 0; i < run.Length; i++)
        {
            // Bells start at 0.06, 0.115, 0.17 and 0.225 s, climbing a C major chord.
            parts.Add((Voices.Bell(SR, Pitch.Hz(run[i]), 0.6, 2.0, 1.6, 0.16), 0.06 + i * 0.055, 0.35));
        }
        // The filter rises with time, and the shimmer is mixed in at 0.06 s, together with the
        // first bell.
        var shimmer = Voices.Noise(SR, 602u, EFilterMode.HIGH_PASS, t => 5000.0 + t * 6000.0, 0.7, 0.1, Envelope.Percussive(0.08, 0.12));
        parts.Add((shimmer, 0.06, 0.12));
        return Finish(Voices.Stack(parts.ToArray()), 0.8);
    }

    public static AudioBuffer Nock()
    {
        // Hollow wood-block tick; it restarts on every purchase tick, so it stays very short.
        var block = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(1150.0, 980.0, 0.01), 0.0, Envelope.Percussive(0.0005, 0.014));
        var hollow = Voices.Tone(SR, EWaveform.SINE, _ => 620.0, 0.0, Envelope.Percussive(0.0005, 0.02));
        // The 6.0 here is the highest resonance setting passed to a noise voice in this class, and
        // it gives the knock a pitched, woody colour around 1600 Hz.
        var knock = Voices.Noise(SR, 701u, EFilterMode.BAND_PASS, _ => 1600.0, 6.0, 0.0, Envelope.Percussive(0.0003, 0.008));
        return Finish(Voices.Stack((block, 0.0, 0.8), (hollow, 0.0, 0.5), (knock, 0.0, 0.6)), 0.6);
    }

    public static AudioBuffer Reveal()
    {
        // A shimmering upward run over a noise riser, ending on a soft bell.
        double[] scale = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93, 96];
        var parts = new List<(AudioBuffer, double, double)>();
        for (int i = 0; i < scale.Length; i++)
        {
            // Eleven notes 45 ms apart put the last one at 0.45 s, just before the closing bells
            // at 0.5 s.
            parts.Add((Voices.Note(SR, EWaveform.TRIANGLE, scale[i], 0.05, Envelope.Percussive(0.003, 0.09)), i * 0.045, 0.35));
        }
        // Sweeps from 800 Hz to 5300 Hz over its 0.5 s, so the riser tops out as the bells strike.
        // Moving the bells means changing this length as well.
        var riser = Voices.Noise(SR, 801u, EFilterMode.BAND_PASS, t => 800.0 + t * 9000.0, 2.0, 0.5, new Envelope(0.45, 1.0, 1.0, 0.05));
        parts.Add((riser, 0.0, 0.18));
        parts.Add((Voices.Bell(SR, Pitch.Hz(96), 0.8, 3.0, 1.2, 0.22), 0.5, 0.3));
        parts.Add((Voices.Bell(SR, Pitch.Hz(91), 0.8, 3.0, 1.2, 0.22), 0.5, 0.25));
        var reveal = Voices.Stack(parts.ToArray());
        // Works on the buffer in place and runs before Finish, so the echoes are included when the
        // tail is trimmed and the peak is set.
        Echo.Apply(reveal, 0.09, 0.3, 0.3);
        return Finish(reveal, 0.8);
    }

    public static AudioBuffer LevelUp()
    {
        // A fast chiptune arpeggio over two octaves, ending on a held chord.
        double[] run = [72, 76, 79, 84, 88, 91];
        var parts = new List<(AudioBuffer, double, double)>();
        for (int i = 0; i < run.Length; i++)
        {
            // The six run notes are 65 ms apart, the last at 0.325 s. The chord enters at 0.4 s,
            // close to where a seventh step (0.39 s) would fall.
            parts.Add((Voices.Note(SR, EWaveform.SQUARE, run[i], 0.06, new Envelope(0.002, 0.1, 0.6, 0.02), 0.25, 7000.0), i * 0.065, 0.4));
        }
        foreach (double note in new double[] { 84, 88, 91, 96 })
        {
            parts.Add((Voices.Note(SR, EWaveform.SQUARE, note, 0.35, new Envelope(0.005, 0.2, 0.5, 0.15), 0.5, 5000.0,
                vibratoDepth: 0.15, vibratoRate: 6.5, vibratoDelay: 0.1), 0.4, 0.22));
        }
        var levelUp = Voices.Stack(parts.ToArray());
        Echo.Apply(levelUp, 0.12, 0.25, 0.25);
        return Finish(levelUp, 0.8);
    }

    public static AudioBuffer Grunt()
    {
        // A short voiced "uh": a buzzing saw through two vowel formants.
        const double LENGTH = 0.3;
        var noise = new NoiseGenerator(901u);
        // Pitch sags from 135 Hz to 90 Hz over the length, with a 4 Hz wobble either way repeating
        // 23 times a second for roughness.
        var source = Voices.Tone(SR, EWaveform.SAW, t => 135.0 - 45.0 * t / LENGTH + 4.0 * Math.Sin(2 * Math.PI * 23 * t),
            LENGTH, new Envelope(0.02, 0.12, 0.55, 0.04));
        // Each formant needs its own filter because a filter carries state from sample to sample.
        // For the same reason the loop must feed samples in order, once each.
        var firstFormant = new StateVariableFilter(SR, EFilterMode.BAND_PASS, 640.0, 5.0);
        var secondFormant = new StateVariableFilter(SR, EFilterMode.BAND_PASS, 1150.0, 6.0);
        var voiced = new AudioBuffer(SR, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            // Noise multiplies the source instead of being added, so the roughness follows the
            // voice's loudness and vanishes where the source is silent.
            double x = source.Samples[i] * (1.0 + 0.25 * noise.Next());
            // Both filters take the same input, so the formants run in parallel. A little of the
            // unfiltered source is mixed back in at 0.08.
            voiced.Samples[i] = firstFormant.Process(x) + 0.6 * secondFormant.Process(x) + 0.08 * source.Samples[i];
        }
        voiced.Saturate(1.5);
        return Finish(voiced, 0.8);
    }

    public static AudioBuffer Snake()
    {
        // A hiss that flutters, with a dry rattle underneath.
        const double LENGTH = 0.9;
        var hiss = Voices.Noise(SR, 1001u, EFilterMode.BAND_PASS, t => 5200.0 + 800.0 * Math.Sin(2 * Math.PI * 1.3 * t), 1.4,
            LENGTH, new Envelope(0.08, 0.4, 0.7, 0.08));
        for (int i = 0; i < hiss.Length; i++)
        {
            double t = (double)i / SR;
            // Loudness swings between 0.6 and 1.0, eleven times a second.
            hiss.Samples[i] *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * 11.0 * t);
        }
        var rattle = Voices.Noise(SR, 1002u, EFilterMode.HIGH_PASS, _ => 2500.0, 0.7, LENGTH, new Envelope(0.05, 0.5, 0.6, 0.05));
        for (int i = 0; i < rattle.Length; i++)
        {
            double t = (double)i / SR;
            // Turns steady noise into 28 narrow bursts a second. The eighth power sharpens each
            // hump: a sine of 0.5 drops to about 0.004. Clamping at zero comes first because an
            // even power would make the negative half positive and double the rate to 56.
            rattle.Samples[i] *= Math.Pow(Math.Max(0.0, Math.Sin(2 * Math.PI * 28.0 * t)), 8.0);
        }
        return Finish(Voices.Stack((hiss, 0.0, 1.0), (rattle, 0.0, 0.5)), 0.6);
    }

    /// <summary>
    /// Skips Finish on purpose of the loop: trimming the tail would change the one-second period,
    /// and fading the edges would leave a dip at the seam.
    /// </summary>
    public static AudioBuffer DonkeyWalk()
    {
        // One second of clip-clop that loops seamlessly: hits wrap round the end.
        var loop = new AudioBuffer(SR, 1.0);
        (double At, double Pitch, uint Seed)[] hooves = [(0.0, 1.0, 1101u), (0.21, 1.12, 1102u), (0.5, 0.94, 1103u), (0.72, 1.06, 1104u)];
        foreach (var (at, pitch, seed) in hooves)
        {
            var clop = Voices.Noise(SR, seed, EFilterMode.BAND_PASS, _ => 1100.0 * pitch, 5.0, 0.0, Envelope.Percussive(0.0008, 0.016));
            var hollow = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(520.0 * pitch, 380.0 * pitch, 0.015), 0.0,
                Envelope.Percussive(0.0008, 0.025));
            var dirt = Voices.Noise(SR, seed + 50, EFilterMode.LOW_PASS, _ => 500.0, 0.7, 0.0, Envelope.Percussive(0.002, 0.03));
            loop.MixWrapped(clop, at, 1.0);
            loop.MixWrapped(hollow, at, 0.5);
            loop.MixWrapped(dirt, at, 0.4);
        }
        loop.RemoveDc();
        // Comes after all hits are mixed and the offset is removed, since both change the peak
        // being scaled to 0.6.
        loop.Normalize(0.6);
        return loop;
    }

    public static AudioBuffer HealthRegen()
    {
        // Warm chorused rising chime with a gentle tremolo.
        double[] run = [72, 76, 79, 84];
        var parts = new List<(AudioBuffer, double, double)>();
        for (int i = 0; i < run.Length; i++)
        {
            var envelope = new Envelope(0.04, 0.3, 0.4, 0.25);
            parts.Add((Voices.Note(SR, EWaveform.SINE, run[i], 0.25, envelope), i * 0.09, 0.3));
            // A copy tuned 0.08 semitone sharp beats slowly against the plain note, about 2.4
            // times a second at note 72. That beating is the chorus effect.
            parts.Add((Voices.Note(SR, EWaveform.SINE, run[i] + 0.08, 0.25, envelope), i * 0.09, 0.25));
            parts.Add((Voices.Note(SR, EWaveform.TRIANGLE, run[i] + 12, 0.15, envelope), i * 0.09, 0.08));
        }
        var regen = Voices.Stack(parts.ToArray());
        for (int i = 0; i < regen.Length; i++)
        {
            // Tremolo between 0.7 and 1.0 at 7 Hz. It is applied before the echo, so the repeats
            // carry the tremolo of the sound they copy.
            regen.Samples[i] *= 0.85 + 0.15 * Math.Sin(2 * Math.PI * 7.0 * i / SR);
        }
        Echo.Apply(regen, 0.11, 0.3, 0.25);
        return Finish(regen, 0.75);
    }

    public static AudioBuffer Xp()
    {
        // A tiny high sparkle; it can play many times in a row.
        var blip = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(1760.0, 2350.0, 0.02), 0.0, Envelope.Percussive(0.001, 0.035));
        // Both ends of this glide are exactly twice those of the blip, so it stays an octave above
        // throughout.
        var overtone = Voices.Tone(SR, EWaveform.TRIANGLE, Voices.Glide(3520.0, 4700.0, 0.02), 0.0, Envelope.Percussive(0.001, 0.02));
        return Finish(Voices.Stack((blip, 0.0, 0.8), (overtone, 0.0, 0.2)), 0.55);
    }

    public static AudioBuffer Die()
    {
        // Three falling notes, the last sagging down with a wide vibrato.
        var envelope = new Envelope(0.01, 0.3, 0.8, 0.05);
        var first = Voices.Note(SR, EWaveform.SQUARE, 67, 0.22, envelope, 0.5, 2500.0);
        var second = Voices.Note(SR, EWaveform.SQUARE, 66, 0.22, envelope, 0.5, 2500.0);
        var last = Voices.Tone(SR, EWaveform.SQUARE,
            t => Pitch.Hz(65 - 3.0 * t) * Math.Pow(2.0, 0.35 * Math.Sin(2 * Math.PI * 5.0 * t) / 12.0), 0.6,
            new Envelope(0.01, 0.5, 0.6, 0.12), 0.5, 2200.0);
        var thud = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(110.0, 45.0, 0.05), 0.0, Envelope.Percussive(0.002, 0.08));
        // The notes start 0.26 s apart, and the thud lands with the first one, not the last.
        return Finish(Voices.Stack((first, 0.0, 0.5), (second, 0.26, 0.5), (last, 0.52, 0.5), (thud, 0.0, 0.6)), 0.8);
    }

    public static AudioBuffer WellReward()
    {
        // A water drop "bloop" or two, then a ringing chord.
        var drop = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(320.0, 950.0, 0.03), 0.0, Envelope.Percussive(0.001, 0.04));
        var dropTwo = Voices.Tone(SR, EWaveform.SINE, Voices.Glide(420.0, 1250.0, 0.025), 0.0, Envelope.Percussive(0.001, 0.03));
        var parts = new List<(AudioBuffer, double, double)> { (drop, 0.0, 0.7), (dropTwo, 0.09, 0.5) };
        double[] chord = [79, 83, 86, 91];
        for (int i = 0; i < chord.Length; i++)
        {
            // Chord notes are staggered by 40 ms, from 0.16 to 0.28 s, so they roll upwards. The
            // bell an octave above uses the same start time to fuse with its note.
            parts.Add((Voices.Bell(SR, Pitch.Hz(chord[i]), 1.1, 1.0, 1.4, 0.3), 0.16 + i * 0.04, 0.25));
            parts.Add((Voices.Bell(SR, Pitch.Hz(chord[i] + 12), 0.6, 3.0, 1.0, 0.12), 0.16 + i * 0.04, 0.08));
        }
        var reward = Voices.Stack(parts.ToArray());
        Echo.Apply(reward, 0.13, 0.3, 0.2);
        return Finish(reward, 0.8);
    }

    /// <summary>
    /// Changes the given buffer in place and returns that same instance. The order matters: the
    /// offset goes first so that trimming and fading work around zero, trimming comes before fading
    /// so that the fade lands on the end that is kept, and normalising is last because the earlier
    /// steps can alter the peak. Trimming therefore sees the level of the raw mix, not the final
    /// one.
    /// </summary>
    private static AudioBuffer Finish(AudioBuffer buffer, double peak)
    {
        buffer.RemoveDc();
        buffer.TrimTail(0.002);
        buffer.FadeEdges(0.0005, 0.01);
        buffer.Normalize(peak);
        return buffer;
    }
}
