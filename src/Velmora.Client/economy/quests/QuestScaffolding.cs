using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// Small process-wide helpers that stand beside the quests; nothing in the game calls them.

/// <summary>Takes text commands; "quest_collect|questID=N" asks the store to collect quest N.</summary>
public sealed class Network : Single<Network>
{
    protected override void Awake() => Objects.KeepAcrossScenes(Node);

    public void SendCommand(string command)
    {
        Log.Info("[Network] Command sent: " + command);
        if (!command.Contains("quest_collect", StringComparison.Ordinal))
            return;
        var id = ExtractQuestID(command);
        if (id >= 0)
            GameData.instance?.CollectQuestReward(id);
    }

    /// <summary>The number of the first "|"-separated part that reads "questID=" and a whole number; −1 for none.</summary>
    public static int ExtractQuestID(string command)
    {
        foreach (var part in command.Split('|'))
            if (part.StartsWith("questID=", StringComparison.Ordinal) &&
                int.TryParse(part.AsSpan(8), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                return id;
        return -1;
    }
}

/// <summary>Plays a clip once on its own source.</summary>
public sealed class Sound : Single<Sound>
{
    public AudioClip? quest_completed;
    AudioSource? _source;

    protected override void Awake()
    {
        Objects.KeepAcrossScenes(Node);
        _source = Node.Add<AudioSource>();
    }

    public void Play2D(AudioClip? clip)
    {
        if (clip is not null && _source is not null)
            _source.PlayOneShot(clip);
    }

    public void QuestRewardCollected() => Log.Info("[Sound] Quest reward collected sound");
}

/// <summary>Writes interface notices to the log.</summary>
public sealed class GameGUI : Single<GameGUI>
{
    public enum GamePanel { GAME_PANEL_QUESTS, GAME_PANEL_TECH, GAME_PANEL_MAP }

    protected override void Awake() => Objects.KeepAcrossScenes(Node);

    public void DisplayMessage(string message) => Log.Info("[Message] " + message);

    public void SetPanelAlertState(GamePanel panel, bool on) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Alert] {0} alert: {1}", panel, on));
}

/// <summary>A pool of quest rows made from one template.</summary>
public sealed class MemManager : Single<MemManager>
{
    public Node? questEntryTemplate;
    readonly Queue<Node> _spare = new();

    protected override void Awake() => Objects.KeepAcrossScenes(Node);

    public Node GetQuestEntryObject()
    {
        while (_spare.TryDequeue(out var row))
            if (row.Alive() is not null)
            {
                row.SetActive(true);
                return row;
            }
        if (questEntryTemplate is not null)
            return Objects.Clone(questEntryTemplate, null);
        Log.Error("[MemManager] The quest row template is not assigned.");
        return new Node("QuestEntry_ERROR");
    }

    public void ReleaseQuestEntryObject(Node row)
    {
        row.SetActive(false);
        _spare.Enqueue(row);
    }
}

/// <summary>Fits nothing: labels size themselves.</summary>
public sealed class TextFitter : Behaviour
{
    public void Fit()
    {
    }
}
