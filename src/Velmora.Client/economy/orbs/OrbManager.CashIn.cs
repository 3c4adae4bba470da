using System.Collections;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// Cashing prize money in through the world: deducted at once, the world's figures taken on success, undone else.
public partial class OrbManager
{
    /// <summary>A cash-in the world refused or never answered was put back (the amount).</summary>
    public static event Action<float>? OnCashInUndone;

    /// <summary>Cashes in whole increments of the requested amount; false when there is not enough or nothing to cash.</summary>
    public bool CashOut(float requested)
    {
        FlushRunningTick();
        if (requested <= 0 || orbConfig is not { } config || _pendingPrizes < requested)
            return false;
        var step = config.cashOutIncrement > 0 ? config.cashOutIncrement : 1f;
        var amount = step * MathF.Floor(requested / step);
        if (amount <= 0)
            return false;
        StartCashIn(amount);
        return true;
    }

    /// <summary>Cashes in a pending amount below $1.00 (at least $0.01).</summary>
    public bool CashOutRemainder()
    {
        FlushRunningTick();
        if (orbConfig is null)
            return false;
        var amount = _pendingPrizes;
        if (amount < MinCashOutAmount || amount >= 1f)
            return false;
        StartCashIn(amount);
        return true;
    }

    void StartCashIn(float amount)
    {
        _tickTimer = 0;
        _pendingPrizes -= amount;
        _totalCashed += amount;
        RaiseOrbsChanged();
        StartRoutine(CashInRoutine(amount));
    }

    IEnumerator CashInRoutine(float amount)
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
        {
            UndoCashIn(amount);
            yield break;
        }
        var task = ServerServiceLocator.Service.OrbCashoutAsync(SessionData.WorldId, amount);
        while (!task.IsCompleted)
            yield return null;
        if (!task.IsCompletedSuccessfully || task.Result is not { Success: true } reply)
        {
            UndoCashIn(amount);
            yield break;
        }
        OnCreditsAdded?.Invoke(reply.CreditsAwarded);
        _advancesPanel = _advancesPanel.Alive() ?? Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        if (_advancesPanel != null)
            _advancesPanel.playerCredits = reply.NewCredits;
        if (reply.RebirthAdded > 0 && reply.NewCountdown >= 0)
            OnRebirthAdded?.Invoke(reply.RebirthAdded);
        _pendingPrizes = reply.NewPendingPrizes;
        _totalCashed = reply.NewTotalCashed;
        OnPrizeCashedOut?.Invoke();
        RaiseOrbsChanged();
        SaveData();
    }

    void UndoCashIn(float amount)
    {
        _pendingPrizes += amount;
        _totalCashed -= amount;
        OnCashInUndone?.Invoke(amount);
        RaiseOrbsChanged();
    }
}
