using System.Globalization;
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Ui;

/// <summary>
/// The HUD's one-line message display: the side menu reports here what it opened, closed or refused. It also keeps
/// the early counters that the top stats bar reads. A line stays for <see cref="HoldSeconds"/> and then fades, so
/// that a passing report does not sit over the map for the rest of the session.
/// </summary>
public sealed class SimpleGameUI : Behaviour
{
    public TextLabel? statsText;
    public TextLabel? messageText;

    public int playerLevel = 1;
    public int gold = 10000;
    public int energy = 500;
    public int manpower = 250;
    public string currentMessage = "";

    public const float HoldSeconds = 6f;
    public const float FadeSeconds = 1.5f;
    double _shownAt;
    float _shownAlpha = 1f;

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] GAMEUIManager at t={0:F2}s", Time.Realtime));
        if (SessionData.IsLoggedIn)
        {
            ShowMessage("Welcome back, " + RichText.Escape(SessionData.NationName) + "!");
            if (FirstPrototypeNation() is { } nation)
            {
                nation.nationColor = SessionData.NationColor;
                nation.nationName = SessionData.NationName ?? nation.nationName;
            }
        }
        UpdateStats();
        ShowMessage("Welcome to the game! Press H for help.");
        LoadPackagedQuests();
    }

    /// <summary>The packaged quest table, read before the world's copy arrives.</summary>
    void LoadPackagedQuests()
    {
        var path = EngineInfo.StreamingAssetsPath + "/" + QuestData.FileName;
        Log.Info("=== LOADING QUESTS ===");
        Log.Info("Path: " + path);
        var loaded = QuestData.LoadQuests();
        // A table that failed to parse has reported its own error.
        if (QuestData.LastReadFailed)
            return;
        if (!loaded)
        {
            Log.Error("✗ FAILED to load quests.tsv!");
            Log.Error("✗ Check that file exists at: " + path);
            ShowMessage("Quest system unavailable - file not found");
            return;
        }
        Log.Info("✓ Quests loaded successfully! Total: " + QuestData.quests.Count);
        ShowMessage("Quests loaded: " + QuestData.quests.Count + " quests available");
    }

    /// <summary>Shows one line on the HUD and writes it to the log.</summary>
    public void ShowMessage(string message)
    {
        currentMessage = message;
        _shownAt = Time.UnscaledElapsed;
        if (messageText.Alive() is { } label)
        {
            label.Text = message;
            SetAlpha(label, 1f);
            // Names on the map make way for the notice while it shows.
            Velmora.Client.Territory.MapTextRoom.KeepOverMap(label);
        }
        Log.Info(message);
    }

    protected override void Update()
    {
        if (messageText.Alive() is not { } label)
            return;
        var age = (float)(Time.UnscaledElapsed - _shownAt);
        SetAlpha(label, Math.Clamp(1f - (age - HoldSeconds) / FadeSeconds, 0f, 1f));
    }

    void SetAlpha(TextLabel label, float alpha)
    {
        if (alpha == _shownAlpha)
            return;
        _shownAlpha = alpha;
        label.Color = label.Color.WithAlpha(alpha);
    }

    void UpdateStats()
    {
        if (statsText.Alive() is { } label)
            label.Text = string.Format(CultureInfo.InvariantCulture, "Level {0} | Gold: {1:N0} | Energy: {2} | Manpower: {3}",
                playerLevel, gold, energy, manpower);
    }

    public void AddGold(int amount)
    {
        gold += amount;
        UpdateStats();
        ShowMessage(string.Format(CultureInfo.InvariantCulture, "Gold +{0}", amount));
    }

    public bool SpendGold(int amount)
    {
        if (gold < amount)
        {
            ShowMessage("Not enough gold!");
            return false;
        }
        gold -= amount;
        UpdateStats();
        ShowMessage(string.Format(CultureInfo.InvariantCulture, "Spent {0} gold", amount));
        return true;
    }

    public void AddEnergy(int amount)
    {
        energy += amount;
        UpdateStats();
    }

    public bool SpendEnergy(int amount)
    {
        if (energy < amount)
        {
            ShowMessage("Not enough energy!");
            return false;
        }
        energy -= amount;
        UpdateStats();
        return true;
    }

    public void GainXP(int amount) => ShowMessage(string.Format(CultureInfo.InvariantCulture, "Gained {0} XP!", amount));

    public int GetTerritoryCount() => FirstPrototypeNation()?.controlledTiles.Count ?? 0;

    public void Notification(string text) => ShowMessage("★ " + text + " ★");

    static NationManager.Nation? FirstPrototypeNation() =>
        Objects.FindFirst<NationManager>(includeHidden: true) is { nations.Count: > 0 } prototype ? prototype.nations[0] : null;
}
