using System.Runtime.CompilerServices;
using Velmora.Server.Core;
using Velmora.Server.Socket;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Chat;

/// <summary>
/// The trivia bot of the chat. While a player who opted in ("/trivia") is online it asks a question from its pool,
/// in turn through a shuffled round of the whole pool, so that nobody meets a question twice before the pool is
/// spent. The first player who plays and types the right answer in chat within <see cref="AnswerTime"/> scores a
/// point and adds to their run of wins; when nobody does, the bot tells the answer. The next question comes
/// <see cref="Pause"/> after, so about one a minute. Its time is the world clock, looked at every second and
/// whenever the operator moves the clock on, so "advance" plays it without waiting. Everything it keeps of players
/// is stored; a question in flight is not, and a restart simply asks a new one.
/// </summary>
public sealed class TriviaBot(ServerContext server)
{
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan Pause = TimeSpan.FromSeconds(30);

    /// <summary>How soon the first question comes after someone opts in while the bot is idle.</summary>
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(10);

    public const int Top = 20;
    public const string Prefix = "[Trivia] ";

    static readonly ConditionalWeakTable<ServerContext, TriviaBot> Running = new();

    readonly Lazy<IReadOnlyList<TriviaQuestion>> _pool = new(() => TriviaPool.Build(LandMap.Load(server.Options.MapFolder).Map));
    HashSet<string> _asked = [];
    long _deadline;
    long _nextAt;

    public IReadOnlyList<TriviaQuestion> Pool => _pool.Value;

    /// <summary>The open question, none between questions. Read and changed only by the world's commands.</summary>
    public TriviaQuestion? Current { get; private set; }

    /// <summary>The bot of a running world.</summary>
    public static TriviaBot Of(ServerContext server) =>
        Running.TryGetValue(server, out var bot) ? bot : throw new InvalidOperationException("The world runs no trivia.");

    public void Start()
    {
        Running.AddOrUpdate(server, this);
        server.Clock.Advanced += () => _ = server.Queue.Run(Tick);
        _ = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (true)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            try
            {
                await server.Queue.Run(Tick);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                ServerLog.Warning($"[Trivia] A look at the clock failed: {e.Message}");
            }
        }
    }

    /// <summary>The accounts that play and have a link open to the world now.</summary>
    HashSet<string> Players(Tx tx)
    {
        var home = WorldStore.Home(tx);
        var optedIn = TriviaStore.OptedIn(tx);
        return server.Hub.Clients.Where(c => c.IsOpen && c.WorldId == home && optedIn.Contains(c.AccountId))
            .Select(c => c.AccountId).ToHashSet(StringComparer.Ordinal);
    }

    void Tell(Tx tx, IEnumerable<string> accounts, string text)
    {
        var message = Wire.Message("system_message", new { text = Prefix + text });
        var to = accounts.ToList();
        tx.AfterCommit(() =>
        {
            foreach (var account in to)
                server.Hub.SendToAccount(account, message);
        });
    }

    static void Reply(Tx tx, SocketClient client, string text) =>
        tx.AfterCommit(() => client.Send(Wire.Message("system_message", new { text = Prefix + text })));

    /// <summary>Ends a question nobody answered in time, and asks the next one when it is due.</summary>
    public bool Tick(Tx tx)
    {
        var now = tx.NowMs;
        if (Current is { } open && now >= _deadline)
        {
            Tell(tx, Players(tx), $"Time's up! The answer was: {Markup.Literal(open.Answer)}.");
            TriviaStore.EndStreaks(tx, _asked);
            Close(now);
        }
        if (Current is not null || Pool.Count == 0)
            return true;
        var players = Players(tx);
        if (players.Count == 0)
        {
            _nextAt = 0;
            return true;
        }
        if (_nextAt == 0)
            _nextAt = now + (long)FirstWait.TotalMilliseconds;
        if (now < _nextAt)
            return true;
        Current = Draw(tx);
        _asked = players;
        _deadline = now + (long)AnswerTime.TotalMilliseconds;
        Tell(tx, players, $"Question: {Markup.Literal(Current.Text)} ({(int)AnswerTime.TotalSeconds} seconds to answer in chat)");
        return true;
    }

    void Close(long now)
    {
        Current = null;
        _asked = [];
        _nextAt = now + (long)Pause.TotalMilliseconds;
    }

    /// <summary>The next question of the round: the pool in an order shuffled by the round's seed, a new seed each round.</summary>
    internal TriviaQuestion Draw(Tx tx)
    {
        var (seed, next) = TriviaStore.Round(tx);
        if (next >= Pool.Count)
            (seed, next) = (seed + 1, 0);
        var order = Enumerable.Range(0, Pool.Count).ToArray();
        new Random(seed).Shuffle(order);
        TriviaStore.SetRound(tx, seed, next + 1);
        return Pool[order[next]];
    }

    /// <summary>A chat line of a player: the first right answer from someone who plays wins the question.</summary>
    public void Heard(Tx tx, SocketClient client, string line)
    {
        if (Current is not { } open || tx.NowMs >= _deadline || !open.IsAnsweredBy(line))
            return;
        var player = TriviaStore.Of(tx, client.AccountId);
        if (player is not { OptedIn: true })
            return;
        TriviaStore.Won(tx, client.AccountId, 1);
        TriviaStore.EndStreaks(tx, _asked.Where(a => a != client.AccountId));
        var won = TriviaStore.Of(tx, client.AccountId)!;
        var players = Players(tx);
        players.Add(client.AccountId);
        Tell(tx, players, $"{Markup.Literal(client.Username)} got it: {Markup.Literal(open.Answer)}. " +
                          $"{Points(won.Points)}, {won.Streak} in a row.");
        Close(tx.NowMs);
    }

    static string Points(int points) => points == 1 ? "1 point" : $"{points} points";

    /// <summary>"/trivia" with what follows it ("" to opt in), and "/triviaoff" as "off".</summary>
    public void Command(Tx tx, SocketClient client, string arg)
    {
        switch (arg.ToLowerInvariant())
        {
            case "":
                TriviaStore.SetOptedIn(tx, client.AccountId, true);
                if (Current is null && _nextAt == 0)
                    _nextAt = tx.NowMs + (long)FirstWait.TotalMilliseconds;
                Reply(tx, client, "You are in. A question comes about once a minute: the first right answer typed in chat scores a point. " +
                                  "Type /triviaoff to stop; your points and streaks are kept.");
                break;
            case "off":
                TriviaStore.SetOptedIn(tx, client.AccountId, false);
                Reply(tx, client, "You left the trivia. Your points and streaks are kept for when you come back with /trivia.");
                break;
            case "ranks":
                var ranks = TriviaStore.TopByPoints(tx, Top);
                Reply(tx, client, ranks.Count == 0 ? "No one has scored yet." : "Top players by points:");
                for (var i = 0; i < ranks.Count; i++)
                    Reply(tx, client, $"{i + 1}. {Markup.Literal(ranks[i].Username)} — {Points(ranks[i].Points)}");
                break;
            case "streaks":
                var streaks = TriviaStore.TopByStreak(tx, Top);
                Reply(tx, client, streaks.Count == 0 ? "No one has a streak yet." : "Longest streaks:");
                for (var i = 0; i < streaks.Count; i++)
                    Reply(tx, client, $"{i + 1}. {Markup.Literal(streaks[i].Username)} — {streaks[i].BestStreak} in a row");
                break;
            case "info":
                var me = TriviaStore.Of(tx, client.AccountId);
                Reply(tx, client, $"The pool holds {Pool.Count} questions. " + (me is null
                    ? "You have not played yet: type /trivia to join."
                    : $"You have {Points(me.Points)} from {(me.Right == 1 ? "1 right answer" : $"{me.Right} right answers")}, {me.Streak} in a row now, best streak {me.BestStreak}" +
                      (me.OptedIn ? "." : "; type /trivia to play again.")));
                break;
            default:
                Reply(tx, client, "Usage: /trivia | /triviaoff | /trivia ranks | /trivia streaks | /trivia info");
                break;
        }
    }
}
