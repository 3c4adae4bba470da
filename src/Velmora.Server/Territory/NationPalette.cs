namespace Velmora.Server.Territory;

/// <summary>
/// The colours the world gives the nations it seeds: one family of muted, earthen tones, far enough apart that
/// neighbours can be told apart at the widest zoom, and none so loud that a crowd of them shouts over the ground.
/// </summary>
public static class NationPalette
{
    public static readonly (float R, float G, float B)[] Colours =
    [
        (0.60f, 0.36f, 0.32f), // brick
        (0.70f, 0.58f, 0.38f), // ochre
        (0.50f, 0.55f, 0.34f), // olive
        (0.36f, 0.52f, 0.44f), // sage
        (0.33f, 0.49f, 0.54f), // teal
        (0.38f, 0.44f, 0.60f), // slate
        (0.50f, 0.42f, 0.60f), // dusk
        (0.58f, 0.40f, 0.52f), // plum
        (0.67f, 0.48f, 0.35f), // terracotta
        (0.74f, 0.68f, 0.54f), // sand
        (0.52f, 0.52f, 0.50f), // stone
        (0.45f, 0.37f, 0.31f), // umber
        (0.62f, 0.54f, 0.63f), // heather
        (0.46f, 0.58f, 0.64f), // sky
        (0.58f, 0.63f, 0.47f), // moss
        (0.68f, 0.45f, 0.45f), // rose
    ];

    /// <summary>
    /// A colour for new land: from a seeded place in the palette onwards, the first that no touching nation wears;
    /// when every colour is taken about it, the seeded one.
    /// </summary>
    public static (float R, float G, float B) Pick(Random random, ISet<(float R, float G, float B)> besides)
    {
        var first = random.Next(Colours.Length);
        for (var i = 0; i < Colours.Length; i++)
        {
            var colour = Colours[(first + i) % Colours.Length];
            if (!besides.Contains(colour))
                return colour;
        }
        return Colours[first];
    }
}
