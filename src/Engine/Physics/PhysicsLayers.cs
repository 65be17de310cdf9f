namespace RunningSum.Engine.Physics;

/// <summary>
/// The 32 physics layers of a world: their names and which pairs of layers meet (collide, and pair up as
/// triggers). A node's <c>Layer</c> is its layer index. Every pair meets until told otherwise.
/// Layer masks are 32-bit sets with bit <c>i</c> for layer <c>i</c>.
/// </summary>
public sealed class PhysicsLayers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    /// <summary>The layer of every node unless set otherwise: "Default".</summary>
    public const int Default = 0;

    /// <summary>"Ignore Raycast": left out of <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>"Piece": loose pieces of broken objects.</summary>
    public const int Piece = 8;

    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Mask that casts use by default: every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _meets = new uint[Count];

    public PhysicsLayers()
    {
        Array.Fill(_meets, uint.MaxValue);
        _names[Default] = "Default";
        _names[1] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[Piece] = "Piece";
    }

    /// <summary>The index of the layer named <paramref name="name"/>, or −1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or the empty string for an unnamed or invalid index.</summary>
    public string LayerToName(int layer) => IsValid(layer) ? _names[layer] ?? string.Empty : string.Empty;

    /// <summary>Names (or with null, unnames) a layer.</summary>
    public void SetLayerName(int layer, string? name)
    {
        if (!IsValid(layer))
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer index lies in [0, 32).");
        _names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask holding only <paramref name="layer"/> (0 for an invalid index).</summary>
    public static int MaskOf(int layer) => IsValid(layer) ? 1 << layer : 0;

    /// <summary>Whether <paramref name="mask"/> holds <paramref name="layer"/> (an invalid index counts as the default layer).</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << Clamp(layer))) != 0;

    /// <summary>Whether bodies on layers <paramref name="a"/> and <paramref name="b"/> collide and pair as triggers.</summary>
    public bool LayersMeet(int a, int b) => (_meets[Clamp(a)] & (1u << Clamp(b))) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> meet (both ways).</summary>
    public void SetLayersMeet(int a, int b, bool meet)
    {
        if (!IsValid(a) || !IsValid(b))
            throw new ArgumentOutOfRangeException(nameof(a), "A layer index lies in [0, 32).");
        if (meet)
        {
            _meets[a] |= 1u << b;
            _meets[b] |= 1u << a;
        }
        else
        {
            _meets[a] &= ~(1u << b);
            _meets[b] &= ~(1u << a);
        }
    }

    /// <summary>The mask of the layers that meet <paramref name="layer"/>.</summary>
    public int MeetingMask(int layer) => (int)_meets[Clamp(layer)];

    private static bool IsValid(int layer) => (uint)layer < Count;

    // NOTE: a node's layer is a free integer; out-of-range values behave as the default layer.
    private static int Clamp(int layer) => IsValid(layer) ? layer : Default;
}
