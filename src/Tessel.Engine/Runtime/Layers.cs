// The project's table of 32 layer names and the bit masks made from them.
namespace Tessel.Engine;

public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int All = ~0;

    /// <summary>What ray casts hit when the caller gives no mask: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private static readonly string[] s_names = new string[Count];
    private static readonly object s_gate = new();

    static Layers() => ResetToDefaults();

    /// <summary>Names are project settings, kept at class level; tests call this to start clean.</summary>
    public static void ResetToDefaults()
    {
        lock (s_gate)
        {
            Array.Fill(s_names, "");
            s_names[0] = "Default";
            s_names[1] = "TransparentFX";
            s_names[2] = "Ignore Raycast";
            s_names[4] = "Water";
            s_names[5] = "UI";
        }
    }

    public static void SetName(int layer, string name)
    {
        CheckLayer(layer);
        lock (s_gate) s_names[layer] = name ?? "";
    }

    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Count) return "";
        lock (s_gate) return s_names[layer];
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_gate)
        {
            for (int i = 0; i < Count; i++)
                if (s_names[i] == name) return i;
        }
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    internal static void CheckLayer(int layer)
    {
        if (layer < 0 || layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }
}
