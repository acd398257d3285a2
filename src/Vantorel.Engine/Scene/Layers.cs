namespace Vantorel.Engine;

/// <summary>The engine's layer table: up to 32 named layers.</summary>
public static class Layers
{
    private static readonly string?[] s_Names = new string?[32];

    static Layers()
    {
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
        s_Names[8] = "Character";
        s_Names[9] = "FX";
        s_Names[10] = "RenderTexture";
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < s_Names.Length; i++)
        {
            if (s_Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or the empty string for an unnamed or invalid one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_Names[layer] ?? string.Empty : string.Empty;
}
