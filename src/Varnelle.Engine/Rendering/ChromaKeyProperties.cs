namespace Varnelle.Engine.Rendering;

/// <summary>The material properties of the chroma-key shader (<see cref="ShaderLibrary.ChromaKey"/>).</summary>
public static class ChromaKeyProperties
{
    /// <summary>Colour: the background colour keyed out.</summary>
    public const string KeyColor = "_KeyColor";
    /// <summary>Float: the keying threshold, a chroma distance; 0 keys nothing.</summary>
    public const string DChroma = "_DChroma";
    /// <summary>Float: the width of the soft edge beyond the threshold.</summary>
    public const string DChromaT = "_DChromaT";
    /// <summary>Float: the weight of the colour difference in the distance.</summary>
    public const string Chroma = "_Chroma";
    /// <summary>Float: the weight of the brightness difference in the distance.</summary>
    public const string Luma = "_Luma";
    /// <summary>Float: how far pixels near the key colour lose their colour (spill reduction), 0..1.</summary>
    public const string Saturation = "_Saturation";
    /// <summary>Float: the opacity left in keyed-out areas, 0..1.</summary>
    public const string Alpha = "_Alpha";

    /// <summary>What a freshly loaded video is keyed with: pure green, threshold 0 (nothing keyed yet), and the fixed tuning.</summary>
    public static readonly Color DefaultKeyColor = Color.Green;
    public const float DefaultDChroma = 0f;
    public const float DefaultDChromaT = 0.214f;
    public const float DefaultChroma = 0.84f;
    public const float DefaultLuma = 0.2f;
    public const float DefaultSaturation = 0.82f;
    public const float DefaultAlpha = 0f;

    /// <summary>Sets all seven properties to the values a freshly loaded video starts with.</summary>
    public static void SetDefaults(Material material)
    {
        material.SetColor(KeyColor, DefaultKeyColor);
        material.SetFloat(DChroma, DefaultDChroma);
        material.SetFloat(DChromaT, DefaultDChromaT);
        material.SetFloat(Chroma, DefaultChroma);
        material.SetFloat(Luma, DefaultLuma);
        material.SetFloat(Saturation, DefaultSaturation);
        material.SetFloat(Alpha, DefaultAlpha);
    }
}
