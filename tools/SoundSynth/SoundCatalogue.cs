/*
 * Pairs each output name with a function that renders it. Entries are yielded lazily and nothing
 * is synthesised until Program.Main invokes the function. The name becomes the file name, so a
 * repeated one would overwrite the earlier sound.
 */
using SoundSynth.Dsp;
using SoundSynth.Sounds;

namespace SoundSynth;

/// <summary>Every file written, by name (the sound group id in lower case, with a number for variations).</summary>
public static class SoundCatalogue
{
    public static IEnumerable<(string Name, Func<AudioBuffer> Render)> Entries()
    {
        yield return ("music", MusicLoop.Render);
        for (int i = 0; i < 3; i++)
        {
            // The lambda captures the variable, not its value, and a for loop shares one i across
            // all passes. Without this copy, a caller that collected the entries first would
            // render variant 3 every time. Names count from 1 and variants from 0, so foot_step_1
            // renders variant 0.
            int variant = i;
            yield return ($"foot_step_{i + 1}", () => SoundEffects.FootStep(variant));
        }
        for (int i = 0; i < 2; i++)
        {
            int variant = i;
            yield return ($"punch_{i + 1}", () => SoundEffects.Punch(variant));
        }
        yield return ("pickup", SoundEffects.Pickup);
        yield return ("button_press", SoundEffects.ButtonPress);
        yield return ("achievement", SoundEffects.Achievement);
        yield return ("add_coin", SoundEffects.AddCoin);
        yield return ("whoosh", SoundEffects.Whoosh);
        yield return ("pop", SoundEffects.Pop);
        yield return ("tile_unlock", SoundEffects.TileUnlock);
        yield return ("nock", SoundEffects.Nock);
        yield return ("reveal", SoundEffects.Reveal);
        yield return ("level_up", SoundEffects.LevelUp);
        yield return ("grunt", SoundEffects.Grunt);
        yield return ("snake", SoundEffects.Snake);
        yield return ("donkey_walk", SoundEffects.DonkeyWalk);
        yield return ("health_regen", SoundEffects.HealthRegen);
        yield return ("xp", SoundEffects.Xp);
        yield return ("die", SoundEffects.Die);
        yield return ("well_reward", SoundEffects.WellReward);
    }
}
