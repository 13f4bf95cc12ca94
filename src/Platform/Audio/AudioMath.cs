using System.Numerics;

namespace Platform;

/// <summary>Decibel and distance maths shared by the mixer, the sources and the tests.</summary>
public static class AudioMath
{
    /// <summary>At or below this a gain is silence.</summary>
    public const float SILENT_DB = -80f;

    /// <summary>Highest level a mixer volume may take.</summary>
    public const float MAX_DB = 20f;

    /// <summary>Linear gain of a level in decibels; -80 dB and below is exactly 0.</summary>
    public static float DbToGain(float db)
    {
        if (float.IsNaN(db) || db <= SILENT_DB)
        {
            return 0f;
        }
        return MathF.Pow(10f, Math.Min(db, MAX_DB) / 20f);
    }

    /// <summary>Level in decibels of a linear gain, never below -80.</summary>
    public static float GainToDb(float gain) => gain <= 0f || float.IsNaN(gain) ? SILENT_DB : Math.Max(SILENT_DB, 20f * MathF.Log10(gain));

    /// <summary>Distance attenuation: full level up to <paramref name="minDistance"/>; logarithmic falls as min/d and
    /// stops falling at <paramref name="maxDistance"/>; linear (and custom) reaches 0 at <paramref name="maxDistance"/>.</summary>
    public static float Rolloff(EAudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 1e-4f);
        float max = Math.Max(maxDistance, min);
        if (distance <= min)
        {
            return 1f;
        }
        if (mode == EAudioRolloffMode.Logarithmic)
        {
            return min / Math.Min(distance, max);
        }
        if (distance >= max || max <= min)
        {
            return 0f;
        }
        return 1f - (distance - min) / (max - min);
    }

    /// <summary>Pan of a point seen from a listener: -1 fully left, 1 fully right, 0 ahead, behind or on the listener.</summary>
    public static float PanFromListener(Vector3 pointInListenerSpace)
    {
        float x = pointInListenerSpace.X;
        float z = pointInListenerSpace.Z;
        float horizontal = MathF.Sqrt(x * x + z * z);
        return horizontal < 1e-5f ? 0f : Math.Clamp(x / horizontal, -1f, 1f);
    }
}
