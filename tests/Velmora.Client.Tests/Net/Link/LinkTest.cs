using System.Net.WebSockets;
using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>A link in a scene with a signed-in session, connecting to scripted sockets; every call an owner saw is in <see cref="Calls"/>.</summary>
public abstract class LinkTest : ClientTest
{
    protected readonly List<string> Calls = [];
    protected readonly Queue<WebSocket> Sockets = new();
    protected int ConnectAttempts;
    readonly List<Node> _nodes = [];
    protected readonly GameWebSocket Link;
    protected readonly Func<Uri, CancellationToken, Task<WebSocket>> RealConnector;

    protected LinkTest()
    {
        ResetSession();
        SessionData.SessionToken = "token-1";
        SessionData.WorldId = "world_1";
        SessionData.Username = "PlayerA";
        SessionData.NationId = "n1";
        SessionData.NationName = "Northwind";
        Scenes.Register(GameWebSocket.LoginSceneName, _ => new Node("LoginScreen"));
        Link = Own(new Node("GameWebSocket")).Add<GameWebSocket>();
        RealConnector = Link.Connector;
        Link.Connector = (_, _) =>
        {
            ConnectAttempts++;
            return Sockets.TryDequeue(out var socket)
                ? Task.FromResult(socket)
                : Task.FromException<WebSocket>(new WebSocketException("Unable to connect to the remote server"));
        };
    }

    static void ResetSession()
    {
        SessionData.Clear();
        SessionData.PendingAuthNotification = null;
        SessionData.LoggedOutByOtherDevice = false;
        SessionData.LoggedOutForIdleTimeout = false;
        SessionData.LogoutReason = null;
    }

    protected Node Own(Node node)
    {
        _nodes.Add(node);
        return node;
    }

    /// <summary>An owner of the given kind in the scene, recording into <see cref="Calls"/>.</summary>
    protected T Owner<T>() where T : Behaviour, new()
    {
        var owner = Own(new Node(typeof(T).Name)).Add<T>();
        owner.GetType().GetField("Calls")?.SetValue(owner, Calls);
        return owner;
    }

    protected ScriptedSocket Connect(bool endsLate = false)
    {
        var socket = new ScriptedSocket { EndsLate = endsLate };
        Sockets.Enqueue(socket);
        var attempt = Link.ConnectAsync(suppressStatsReload: false);
        PumpUntil(() => attempt.IsCompleted);
        Assert.True(Link.IsConnected);
        return socket;
    }

    /// <summary>Runs frames until the condition holds, failing after a few real seconds.</summary>
    protected static void PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited too long");
            Frames();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the task ends; its result.</summary>
    protected static T Finish<T>(Task<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return task.Result;
    }

    protected static void Finish(Task task)
    {
        PumpUntil(() => task.IsCompleted);
        task.Wait();
    }

    /// <summary>Hands the messages to the link and waits until its receive loop has queued them all; no frame runs.</summary>
    protected static void Arrive(ScriptedSocket socket, params string[] messages)
    {
        foreach (var message in messages)
            socket.Push(message);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!socket.Drained)
        {
            Assert.True(DateTime.UtcNow < deadline, "the receive loop never took the messages");
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        foreach (var node in _nodes)
            Objects.DestroyNow(node);
        ResetSession();
        base.Dispose();
    }
}
