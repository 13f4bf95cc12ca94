using SoundSynth.Dsp;

namespace SoundSynth.Sounds;

/// <summary>
/// A cheerful 12-bar loop in C major at 120 BPM (24 s). Every note is mixed with wrap-around and the echo
/// runs round the loop, so the end flows straight into the start.
/// </summary>
public static class MusicLoop
{
    public const int SAMPLE_RATE = 22050;
    private const double BPM = 120.0;
    private const int BARS = 12;
    private const double BEAT = 60.0 / BPM;
    private const double EIGHTH = BEAT / 2.0;
    private const double BAR = BEAT * 4.0;

    // Bass roots (MIDI) and chord voicings per bar: C G Am F | C G Am F | Dm Em F G.
    private static readonly double[] ROOTS = [36, 43, 45, 41, 36, 43, 45, 41, 38, 40, 41, 43];

    private static readonly double[][] CHORDS =
    [
        [60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69],
        [60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69],
        [62, 65, 69], [59, 64, 67], [60, 65, 69], [59, 62, 67],
    ];

    // Melody per bar as (start in eighths, length in eighths, MIDI note).
    private static readonly (int Start, int Length, double Note)[][] MELODY =
    [
        [(0, 1, 76), (1, 1, 79), (2, 1, 81), (3, 1, 79), (4, 2, 76), (6, 2, 72)],
        [(0, 1, 74), (1, 1, 76), (2, 2, 74), (4, 2, 71), (6, 2, 67)],
        [(0, 1, 72), (1, 1, 76), (2, 2, 81), (4, 1, 79), (5, 1, 76), (6, 1, 72), (7, 1, 76)],
        [(0, 2, 77), (2, 2, 76), (4, 4, 74)],
        [(0, 1, 76), (1, 1, 79), (2, 1, 84), (3, 1, 83), (4, 2, 79), (6, 2, 76)],
        [(0, 1, 74), (1, 1, 79), (2, 2, 83), (4, 2, 81), (6, 2, 79)],
        [(0, 2, 81), (2, 1, 79), (3, 1, 76), (4, 2, 72), (6, 2, 76)],
        [(0, 1, 77), (1, 1, 76), (2, 1, 77), (3, 1, 81), (4, 4, 79)],
        [(0, 2, 74), (2, 1, 77), (3, 1, 81), (4, 2, 79), (6, 2, 77)],
        [(0, 2, 76), (2, 1, 79), (3, 1, 83), (4, 2, 81), (6, 2, 79)],
        [(0, 1, 77), (1, 1, 79), (2, 1, 81), (3, 1, 84), (4, 2, 83), (6, 2, 81)],
        [(0, 3, 79), (3, 1, 77), (4, 2, 74), (6, 2, 71)],
    ];

    // Bass line per bar, in semitones above the root, one per eighth.
    private static readonly int[] BASS_PATTERN = [0, 12, 0, 12, 0, 12, 7, 12];

    public static AudioBuffer Render()
    {
        int length = (int)Math.Round(BARS * BAR * SAMPLE_RATE);
        var bass = new AudioBuffer(SAMPLE_RATE, length);
        var chords = new AudioBuffer(SAMPLE_RATE, length);
        var lead = new AudioBuffer(SAMPLE_RATE, length);
        var drums = new AudioBuffer(SAMPLE_RATE, length);
        var kick = ChipInstruments.Kick(SAMPLE_RATE);

        for (int bar = 0; bar < BARS; bar++)
        {
            double barStart = bar * BAR;
            for (int step = 0; step < 8; step++)
            {
                bass.MixWrapped(ChipInstruments.Bass(SAMPLE_RATE, ROOTS[bar] + BASS_PATTERN[step], EIGHTH * 0.8), barStart + step * EIGHTH);
            }
            // Off-beat chord stabs, with a longer chord on the first beat.
            chords.MixWrapped(ChipInstruments.Chord(SAMPLE_RATE, CHORDS[bar], BEAT * 0.9), barStart, 0.8);
            for (int beat = 0; beat < 4; beat++)
            {
                chords.MixWrapped(ChipInstruments.Chord(SAMPLE_RATE, CHORDS[bar], EIGHTH * 0.9), barStart + beat * BEAT + EIGHTH, 0.6);
            }
            foreach (var (start, len, note) in MELODY[bar])
            {
                lead.MixWrapped(ChipInstruments.Lead(SAMPLE_RATE, note, len * EIGHTH * 0.85), barStart + start * EIGHTH);
            }
            AddDrums(drums, kick, bar, barStart);
        }

        Echo.ApplyLooped(lead, EIGHTH * 1.5, 0.3, 0.25);
        Echo.ApplyLooped(chords, EIGHTH * 3.0, 0.2, 0.15);

        var mix = new AudioBuffer(SAMPLE_RATE, length);
        mix.Mix(bass, 0.0, 0.45);
        mix.Mix(chords, 0.0, 0.16);
        mix.Mix(lead, 0.0, 0.32);
        mix.Mix(drums, 0.0, 0.5);
        mix.RemoveDc();
        mix.Normalize(0.85);
        return mix;
    }

    private static void AddDrums(AudioBuffer drums, AudioBuffer kick, int bar, double barStart)
    {
        uint seed = 3000u + (uint)bar * 16u;
        drums.MixWrapped(kick, barStart, 1.0);
        drums.MixWrapped(kick, barStart + 2 * BEAT, 1.0);
        if (bar % 2 == 1)
        {
            drums.MixWrapped(kick, barStart + 2 * BEAT + EIGHTH * 1.5, 0.6);
        }
        drums.MixWrapped(ChipInstruments.Snare(SAMPLE_RATE, seed), barStart + BEAT, 0.55);
        drums.MixWrapped(ChipInstruments.Snare(SAMPLE_RATE, seed + 1), barStart + 3 * BEAT, 0.55);
        for (int step = 0; step < 8; step++)
        {
            bool open = step == 7 && bar % 4 == 3;
            double accent = step % 2 == 1 ? 0.28 : 0.18;
            drums.MixWrapped(ChipInstruments.HiHat(SAMPLE_RATE, seed + 2 + (uint)step, open), barStart + step * EIGHTH, accent);
        }
        if (bar == BARS - 1)
        {
            // A small fill on the last beat leads back round to the top.
            for (int i = 1; i < 4; i++)
            {
                drums.MixWrapped(ChipInstruments.Snare(SAMPLE_RATE, seed + 12 + (uint)i), barStart + 3 * BEAT + i * EIGHTH / 2, 0.3 + 0.1 * i);
            }
        }
    }
}
