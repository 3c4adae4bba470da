namespace Velmora.Client.Economy;

/// <summary>The nation's progress on one quest; also the element of the saved form.</summary>
public sealed class QuestRecord
{
    public int ID;
    public int cur_amount;
    /// <summary>Stages reached, 0 to 4.</summary>
    public int completed;
    /// <summary>Stages whose reward was paid, 0 to 4; a reward can be collected while below <see cref="completed"/>.</summary>
    public int collected;
}
