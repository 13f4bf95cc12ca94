/*
 * Builds one note, chord or drum hit per call by layering Voices, and returns a new buffer for
 * MusicLoop to mix in. Bass and lead notes ring past their gate by the envelope's tail. The drums
 * use a zero gate, so their envelope alone sets their length.
 */
using SoundSynth.Dsp;

namespace SoundSynth.Sounds;

/// <summary>The music loop's band: bass, chord stabs, lead and a small drum kit.</summary>
public static class ChipInstruments
{
    /// <summary>
    /// The tail adds 6 × 0.03 = 0.18 s, so a 0.2 s gate gives a 0.38 s buffer.
    /// </summary>
    public static AudioBuffer Bass(int sampleRate, double midiNote, double gate)
    {
        double hz = Pitch.Hz(midiNote);
        var envelope = new Envelope(0.004, 0.12, 0.55, 0.03);
        var body = Voices.Tone(sampleRate, EWaveform.TRIANGLE, _ => hz, gate, envelope);
        var edge = Voices.Tone(sampleRate, EWaveform.SQUARE, _ => hz, gate, envelope, 0.3, 900.0);
        return Voices.Stack((body, 0.0, 0.8), (edge, 0.0, 0.35));
    }

    /// <summary>An FM electric-piano chord, short and bouncy.</summary>
    public static AudioBuffer Chord(int sampleRate, IReadOnlyList<double> midiNotes, double seconds)
    {
        // Decay follows the chord length: 0.45 s gives about 0.16 s. The list must not be empty,
        // since Stack reads its first part.
        var parts = midiNotes.Select(n => (Voices.Bell(sampleRate, Pitch.Hz(n), seconds, 1.0, 1.8, seconds * 0.35, 0.004), 0.0, 1.0));
        return Voices.Stack(parts.ToArray());
    }

    public static AudioBuffer Lead(int sampleRate, double midiNote, double gate)
    {
        var envelope = new Envelope(0.008, 0.15, 0.65, 0.06);
        var pulse = Voices.Note(sampleRate, EWaveform.SQUARE, midiNote, gate, envelope, 0.25, 3800.0, 0.18, 5.5, 0.18);
        // Vibrato depth and delay must match the pulse layer, and the rate does by default, or the
        // two would drift from their exact octave.
        var sweet = Voices.Note(sampleRate, EWaveform.TRIANGLE, midiNote + 12, gate, envelope, vibratoDepth: 0.18, vibratoDelay: 0.18);
        return Voices.Stack((pulse, 0.0, 0.8), (sweet, 0.0, 0.2));
    }

    public static AudioBuffer Kick(int sampleRate)
    {
        // The pitch falls from 160 Hz towards 46 Hz and is near 88 Hz after 0.03 s.
        var body = Voices.Tone(sampleRate, EWaveform.SINE, Voices.Glide(160.0, 46.0, 0.03), 0.0, Envelope.Percussive(0.001, 0.09));
        var click = Voices.Noise(sampleRate, 2001u, EFilterMode.LOW_PASS, _ => 2500.0, 0.7, 0.0, Envelope.Percussive(0.0005, 0.004));
        var kick = Voices.Stack((body, 0.0, 1.0), (click, 0.0, 0.3));
        // Saturating after the stack shapes body and click together; a sample at 1.0 stays at 1.0
        // while quieter ones are raised.
        kick.Saturate(1.4);
        return kick;
    }

    /// <summary>
    /// The seed affects only the rattle, so different seeds vary the noise while the tone stays
    /// identical.
    /// </summary>
    public static AudioBuffer Snare(int sampleRate, uint seed)
    {
        var tone = Voices.Tone(sampleRate, EWaveform.TRIANGLE, Voices.Glide(240.0, 180.0, 0.02), 0.0, Envelope.Percussive(0.001, 0.03));
        var rattle = Voices.Noise(sampleRate, seed, EFilterMode.BAND_PASS, _ => 2200.0, 0.8, 0.0, Envelope.Percussive(0.001, 0.05));
        return Voices.Stack((tone, 0.0, 0.6), (rattle, 0.0, 1.0));
    }

    public static AudioBuffer HiHat(int sampleRate, uint seed, bool open)
    {
        // The longer decay of an open hat also lengthens its buffer, to about 0.54 s against 0.11
        // s.
        return Voices.Noise(sampleRate, seed, EFilterMode.HIGH_PASS, _ => 7000.0, 0.8, 0.0,
            Envelope.Percussive(0.0005, open ? 0.09 : 0.018));
    }
}
