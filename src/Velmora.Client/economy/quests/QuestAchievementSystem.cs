/*
 * Holds the medal sprites for quest rows and maps a zero-based stage number to a sprite or a
 * colour. A row finds this behaviour in the scene and asks it for a sprite per medal. A sprite
 * left unassigned is only logged on waking, so the lookup can return null for that stage.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>The medal pictures of the quest rows: an empty placeholder and one per stage.</summary>
public sealed class QuestAchievementSystem : Behaviour
{
    public Sprite? emptyMedal;
    public Sprite? bronzeMedal;
    public Sprite? silverMedal;
    public Sprite? goldMedal;
    public Sprite? platinumMedal;

    protected override void Awake()
    {
        if (emptyMedal is null) Log.Warning("Empty medal sprite not assigned!");
        if (bronzeMedal is null) Log.Warning("Bronze medal sprite not assigned!");
        if (silverMedal is null) Log.Warning("Silver medal sprite not assigned!");
        if (goldMedal is null) Log.Warning("Gold medal sprite not assigned!");
        if (platinumMedal is null) Log.Warning("Platinum medal sprite not assigned!");
    }

    /// <summary>0 bronze, 1 silver, 2 gold, 3 platinum; anything else the empty medal.</summary>
    public Sprite? GetMedalByStage(int stage) => stage switch
    {
        0 => bronzeMedal,
        1 => silverMedal,
        2 => goldMedal,
        3 => platinumMedal,
        _ => emptyMedal,
    };

    /// <summary>
    /// Shares its stage numbers with GetMedalByStage: stage 2 gives the gold tint, and a stage
    /// outside 0 to 3 gives grey.
    /// </summary>
    public static Color GetMedalColor(int stage) => stage switch
    {
        0 => new Color(0.8f, 0.5f, 0.2f, 1),
        1 => new Color(0.75f, 0.75f, 0.75f, 1),
        2 => new Color(1.0f, 0.84f, 0.0f, 1),
        3 => new Color(0.9f, 0.95f, 1.0f, 1),
        _ => new Color(0.5f, 0.5f, 0.5f, 1),
    };
}
