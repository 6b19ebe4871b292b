namespace Quillmark.Engine;

/// <summary>The game's one random source. Seedable so a replay gives the same run.</summary>
public static class GameRandom
{
    static System.Random s_rng = new();

    public static void InitState(int seed) => s_rng = new System.Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => (float)(s_rng.Next(0, 0x1000001) / (double)0x1000000);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_rng.Next(min, max);
}
