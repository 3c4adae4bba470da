using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.MapView;

/// <summary>
/// The nation emblems, in the order the appearance editor offers them: the empty slot first, then the charges,
/// then the question mark that stands for a nation in hiding. A picture's name is its emblem id.
/// </summary>
public static class EmblemCatalogue
{
    public const string NoEmblemId = "emblem_no-emblem";
    public const string QuestionId = "emblem_question";
    const string Folder = "emblems/";

    public static readonly string[] Ids =
    [
        NoEmblemId, "emblem_eagle", "emblem_tower", "emblem_crown", "emblem_swords", "emblem_sun",
        "emblem_moon", "emblem_star", "emblem_tree", "emblem_anchor", "emblem_wheat",
        "emblem_flame", "emblem_cross", "emblem_key", "emblem_shield", QuestionId,
    ];

    /// <summary>The pictures by id, in catalogue order; a picture that is missing leaves its slot empty.</summary>
    public static Sprite[] Load()
    {
        var sprites = new List<Sprite>();
        foreach (var id in Ids)
            if (Resources.Exists(Folder + id) && Resources.Load<Sprite>(Folder + id) is { } sprite)
            {
                sprite.Name = id;
                sprites.Add(sprite);
            }
        return [.. sprites];
    }
}
