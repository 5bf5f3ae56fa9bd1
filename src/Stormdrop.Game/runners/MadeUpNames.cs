namespace Stormdrop.Game.Runners;

/// <summary>
/// The parts of names that the program makes up (a nick without an account, the lobby pilot's account): drawn from
/// the run's seed when one is given, so that two runs of one seed name everything alike, and unique otherwise. Each
/// purpose has its own stream, and none of them touches the client's random source, so a match plays the same.
/// </summary>
public static class MadeUpNames
{
    const string Digits = "0123456789ABCDEF";

    /// <summary>Upper-case hexadecimal digits for one purpose ("nick", "room", ...).</summary>
    public static string Hex(int? seed, string purpose, int digits)
    {
        if (seed is not { } s) return Guid.NewGuid().ToString("N")[..digits].ToUpperInvariant();
        // FNV-1a over the purpose with the seed, then SplitMix64 steps: nearby seeds give unrelated names.
        ulong state = 14695981039346656037;
        foreach (char c in purpose) state = (state ^ c) * 1099511628211;
        state ^= (ulong)(uint)s << 16;
        var text = new char[digits];
        ulong bits = 0;
        for (int i = 0; i < digits; i++)
        {
            if (i % 16 == 0) bits = SplitMix(ref state);
            text[i] = Digits[(int)(bits & 15)];
            bits >>= 4;
        }
        return new string(text);
    }

    static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }
}
