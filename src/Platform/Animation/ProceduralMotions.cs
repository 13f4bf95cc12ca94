using System.Numerics;

namespace Platform;

/// <summary>Built-in motions for characters built of primitives, chosen by name from an animator state.
/// They move children of the animator's object found by name anywhere below it: "Body" (the torso group,
/// pivot at the feet), "Head", "ArmL" and "ArmR" (pivots at the shoulders), "LegL" and "LegR" (pivots at
/// the hips). Missing parts are skipped. Poses are relative to each part's pose when the animator bound.
/// Motions: "idle" (breathe), "walk", "run" (bob, arm and leg swing), "attack" (the right arm winds up and
/// strikes; the hit lands near the middle), "hit" (flinch), "sit", "death" (falls over and stays down),
/// "respawn" (rises out of the ground), "no" (head shake), "excited" (jumps with arms up).</summary>
public static class ProceduralMotions
{
    public const string BODY = "Body";
    public const string HEAD = "Head";
    public const string ARM_L = "ArmL";
    public const string ARM_R = "ArmR";
    public const string LEG_L = "LegL";
    public const string LEG_R = "LegR";

    /// <summary>Part names in pose-array order.</summary>
    public static readonly string[] PART_NAMES = { BODY, HEAD, ARM_L, ARM_R, LEG_L, LEG_R };

    internal const int PART_COUNT = 6;
    private const int I_BODY = 0, I_HEAD = 1, I_ARM_L = 2, I_ARM_R = 3, I_LEG_L = 4, I_LEG_R = 5;
    private const float TAU = MathF.PI * 2f;
    private const float DEG = MathF.PI / 180f;

    private static readonly string[] s_names = { "idle", "walk", "run", "attack", "hit", "sit", "death", "respawn", "no", "excited" };
    private static readonly float[] s_lengths = { 2f, 0.8f, 0.5f, 0.6f, 0.3f, 0.5f, 0.8f, 1.2f, 1f, 1f };

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Index of a motion by name (any case), -1 when unknown.</summary>
    public static int Find(string name)
    {
        for (int i = 0; i < s_names.Length; i++)
        {
            if (string.Equals(s_names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Seconds per loop of a motion, 0 when unknown.</summary>
    public static float DefaultLength(string name)
    {
        int i = string.IsNullOrEmpty(name) ? -1 : Find(name);
        return i < 0 ? 0f : s_lengths[i];
    }

    /// <summary>Writes the pose of every part at <paramref name="phase"/> (0..1 through one loop).</summary>
    public static void Evaluate(int motion, float phase, Span<ProceduralPartPose> poses)
    {
        for (int i = 0; i < poses.Length; i++)
        {
            poses[i] = ProceduralPartPose.REST;
        }
        if (poses.Length < PART_COUNT)
        {
            return;
        }
        float p = phase;
        float s = MathF.Sin(TAU * p);
        switch (motion)
        {
            case 0: // idle
                poses[I_BODY].Scale = new Vector3(1f, 1f + 0.03f * s, 1f);
                poses[I_ARM_L].Rotation = RotZ(-4f * s);
                poses[I_ARM_R].Rotation = RotZ(4f * s);
                break;
            case 1: // walk
            case 2: // run
                float amp = motion == 1 ? 1f : 1.5f;
                poses[I_BODY].Offset = new Vector3(0f, 0.04f * amp * (1f - MathF.Cos(2f * TAU * p)), 0f);
                poses[I_LEG_L].Rotation = RotX(35f * amp * s);
                poses[I_LEG_R].Rotation = RotX(-35f * amp * s);
                poses[I_ARM_L].Rotation = RotX(-30f * amp * s);
                poses[I_ARM_R].Rotation = RotX(30f * amp * s);
                break;
            case 3: // attack
                poses[I_ARM_R].Rotation = RotX(Piecewise(p, 0f, 0f, 0.35f, -160f, 0.5f, -20f, 1f, 0f));
                poses[I_BODY].Rotation = RotX(Piecewise(p, 0f, 0f, 0.35f, 6f, 0.5f, -12f, 1f, 0f));
                break;
            case 4: // hit
                poses[I_BODY].Rotation = RotX(15f * MathF.Sin(MathF.PI * MathX.Clamp01(p)));
                break;
            case 5: // sit
                float q = MathX.SmoothStep(0f, 1f, p);
                poses[I_BODY].Offset = new Vector3(0f, -0.35f * q, 0f);
                poses[I_LEG_L].Rotation = RotX(-80f * q);
                poses[I_LEG_R].Rotation = RotX(-80f * q);
                poses[I_ARM_L].Rotation = RotX(-20f * q);
                poses[I_ARM_R].Rotation = RotX(-20f * q);
                break;
            case 6: // death
                float d = 1f - (1f - MathX.Clamp01(p)) * (1f - MathX.Clamp01(p));
                poses[I_BODY].Rotation = RotX(90f * d);
                poses[I_ARM_L].Rotation = RotZ(-40f * d);
                poses[I_ARM_R].Rotation = RotZ(40f * d);
                break;
            case 7: // respawn
                float r = MathX.SmoothStep(0f, 1f, p);
                poses[I_BODY].Offset = new Vector3(0f, -1f + r, 0f);
                poses[I_BODY].Scale = Vector3.One * MathX.Lerp(0.3f, 1f, r);
                break;
            case 8: // no
                poses[I_HEAD].Rotation = RotY(30f * MathF.Sin(3f * TAU * p) * (1f - MathX.Clamp01(p)));
                break;
            case 9: // excited
                float e = MathF.Abs(MathF.Sin(2f * TAU * p));
                poses[I_BODY].Offset = new Vector3(0f, 0.3f * e, 0f);
                poses[I_ARM_L].Rotation = RotZ(-140f * e);
                poses[I_ARM_R].Rotation = RotZ(140f * e);
                break;
        }
    }

    private static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * DEG);

    private static Quaternion RotY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * DEG);

    private static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * DEG);

    /// <summary>A value through four (time, value) keys joined by eased segments.</summary>
    private static float Piecewise(float p, float t0, float v0, float t1, float v1, float t2, float v2, float t3, float v3)
    {
        if (p <= t0) return v0;
        if (p <= t1) return MathX.SmoothStep(v0, v1, (p - t0) / (t1 - t0));
        if (p <= t2) return MathX.SmoothStep(v1, v2, (p - t1) / (t2 - t1));
        if (p <= t3) return MathX.SmoothStep(v2, v3, (p - t2) / (t3 - t2));
        return v3;
    }
}
