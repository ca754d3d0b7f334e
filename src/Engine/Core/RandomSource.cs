namespace Engine.Core;

/// <summary>
/// The seed every random choice of a game comes from, so a game can be played again exactly: give the same seed
/// (and the same input) and it makes the same choices. Each consumer takes a stream of its own by name, which stays
/// the same however many others draw before it.
/// </summary>
public sealed class RandomSource(int? seed = null)
{
    /// <summary>The seed: the one given, or a new random one.</summary>
    public int Seed { get; } = seed ?? Random.Shared.Next();

    /// <summary>A random stream for one consumer ("wall", "camera flashes"), fixed by the seed and the name.</summary>
    public Random Stream(string name)
    {
        // FNV-1a over the name, mixed with the seed: string.GetHashCode differs between processes.
        var hash = 2166136261u ^ (uint)Seed;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return new Random((int)(hash & 0x7FFFFFFF));
    }
}
