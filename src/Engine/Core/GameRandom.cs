namespace Curbside.Engine;

/// <summary>
/// The one random source of the game. Every draw goes through it so that a seed replays a play.
/// Ranges follow the usual game-engine rule: ints exclude the maximum, floats include it.
/// </summary>
public sealed class GameRandom
{
    Random rng;
    public int seed { get; private set; }

    public GameRandom(int seed) { this.seed = seed; rng = new Random(seed); }

    public void Reseed(int newSeed) { seed = newSeed; rng = new Random(newSeed); }

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)rng.NextDouble() * (maxInclusive - minInclusive);
    public float value => (float)rng.NextDouble();

    /// <summary>The current world's source, for game code: <c>Rng.Range(0, 8)</c>.</summary>
    public static GameRandom Current => World.Current?.random ?? throw new InvalidOperationException("No world is running.");
}

/// <summary>Short access to the current world's random source.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) => GameRandom.Current.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => GameRandom.Current.Range(minInclusive, maxInclusive);
    public static float value => GameRandom.Current.value;
}
