namespace Stormdrop.Engine;

/// <summary>The named layers of a client's scenes. Names are per client; "Default" is 0.</summary>
public sealed class Layers
{
    readonly string?[] _names = new string?[32];

    public Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Index of a named layer, adding it in the first free slot when it is new.</summary>
    public int this[string name] => IndexOf(name) is var i and >= 0 ? i : Define(name);

    public int IndexOf(string name) => Array.IndexOf(_names, name);

    public string NameOf(int layer) => _names[layer] ?? "";

    public int Define(string name)
    {
        int existing = IndexOf(name);
        if (existing >= 0) return existing;
        for (int i = 8; i < 32; i++)
            if (_names[i] is null) { _names[i] = name; return i; }
        throw new InvalidOperationException("No free layer for " + name);
    }

    /// <summary>A mask of the named layers.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= 1 << this[n];
        return mask;
    }

    /// <summary>Every layer but "Ignore Raycast": what ray casts hit unless told otherwise.</summary>
    public const int DefaultRaycastMask = ~(1 << 2);
    public const int Everything = ~0;
}
