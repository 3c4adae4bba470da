/*
 * Holds the data that an attack carries between the client and the server, with no logic of its
 * own. The controller fills a CombatInstance when an attack begins, copies its target into a
 * CombatAttackReq and reads the JSON answer into a CombatAttackResp with its splash,
 * counter-invade and vampiric parts. What must outlast the 8 s display is then copied from the
 * answer back onto the instance.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

/// <summary>One running attack, owned by the attack controller's table of running combats.</summary>
public sealed class CombatInstance
{
    public Vector2Int tile;
    /// <summary>
    /// Null until the first hold. HoldTile keeps out duplicates and the target tile, so each entry
    /// matches one count in the controller's table.
    /// </summary>
    public List<Vector2Int>? heldTiles;
    public string defenderName = "";
    public string defenderNationId = "";
    public float atkFinalFill;

    // The panel (built by the controller).
    public Node? groupGO;
    public RectTransform? panelRect;
    public RectTransform? attackerFillRT;
    public Image? attackerFillImg;
    public float attackerMaxFillW;
    public RectTransform? defenderFillRT;
    public Image? defenderFillImg;
    public float defenderMaxFillW;
    public Image? arrowImg;
    public RectTransform? arrowRect;
    public Node? redDotGO;

    /// <summary>
    /// Set from the verdict, between 0 and 1; it starts at 1, a full bar.
    /// </summary>
    public float defenderHPFracTarget = 1f;
    public float defenderHPFracCurrent = 1f;
    /// <summary>
    /// Stays 0 until hit points are known; ShowVerdict fills the stat icons and shields only while
    /// it is 0 or less.
    /// </summary>
    public float maxTileHP;
    public Image? atkStatIconImg;
    public Image? defStatIconImg;
    public Image? ddShieldImg;
    public Image? insShieldImg;
    /// <summary>
    /// On a lost attack, true makes the controller attack the same tile again.
    /// </summary>
    public bool repeat;
    public Image? repeatImg;
    public TextLabel? repeatLabel;
    public bool above;
    /// <summary>
    /// Negative until the verdict arrives, then the time at which its display ends.
    /// </summary>
    public float displayEnd = -1f;
    public CanvasGroup? groupCG;
    public CanvasGroup? repeatCG;
    public RectTransform? footRect;
    public Image? footImg;
    public PointerShear? bladeShear;
    public bool tileVisible = true;
    public float visFade = 1f;
    public bool revealed;
    public float born;
    public float attackerFillCurrent = 1f;
    public float attackElapsed;
    /// <summary>
    /// Negative means not started; the verdict sets it to 0.
    /// </summary>
    public float defenderElapsed = -1f;
    public Vector3 tileScreenPos;
    public Vector2 naturalTarget;
    public Vector2 assignedTarget;
    public Vector2 idealPos;
    public int spawnOrder;
    public bool hasLockedDir;

    // The verdict, kept for its application 8 s later.
    public bool captured;
    public int xp;
    public int newLevel;
    public int newLevelXP;
    public float newMpMax;
    public readonly List<Vector2Int> splashCaptured = [];
    /// <summary>
    /// Sum of the whole-number XP of captured splash tiles, kept apart from xp, the target's own
    /// award.
    /// </summary>
    public int splashXPTotal;
    public readonly Dictionary<Vector2Int, int> splashXP = [];
}

/// <summary>Body of the attack request; keys in this order.</summary>
public sealed class CombatAttackReq
{
    public string worldId = "";
    public int tileX;
    public int tileY;
    public string defenderNationId = "";
    public bool splash;
}

/// <summary>The server's verdict on an attack; a missing key keeps its zero value.</summary>
public sealed class CombatAttackResp
{
    public bool success;
    public string? error;
    public bool captured;
    public bool criticalHit;
    public float xpAwarded;
    public float statRatio;
    public float newManpower;
    /// <summary>
    /// Applied only when above 0.
    /// </summary>
    public float newMpMax;
    public int newLevel;
    public int newLevelXP;
    public string? attackerStat;
    public string? defenderStat;
    public float tileMaxHP;
    public float newTileHP;
    public float regenHPPerMin;
    public bool doubleDefense;
    public bool insurgency;
    /// <summary>
    /// May be null or contain null entries; the controller skips both.
    /// </summary>
    public SplashTileResult[]? splashResults;
    public bool fealtyBlocked;
    public string? fealtyNationId;
    public string? fealtyNationName;
    public long fealtyEndTime;
    public CounterInvadeResult? counterInvade;
    public VampiricResult? vampiric;
}

public sealed class SplashTileResult
{
    public int tileX;
    public int tileY;
    public bool captured;
    public float newTileHP;
    public float tileMaxHP;
    public float regenHPPerMin;
    public float xpAwarded;
}

public sealed class CounterInvadeResult
{
    /// <summary>
    /// False means no counter-invasion took place, and the other fields are then not read.
    /// </summary>
    public bool fired;
    public int tileX;
    public int tileY;
    public bool captured;
    public float newTileHP;
    public float tileMaxHP;
    public float regenHPPerMin;
    public string? nationId;
    public string? nationName;
    /// <summary>
    /// The three parts go straight into a Color with alpha 1.
    /// </summary>
    public float colorR;
    public float colorG;
    public float colorB;
}

public sealed class VampiricResult
{
    /// <summary>
    /// Amounts stolen from the defender; a message appears if either is above 0.
    /// </summary>
    public float manpower;
    public float energy;
}
