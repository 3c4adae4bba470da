using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class AwaitTests : EngineTest
{
    sealed class Awaiter : Behaviour
    {
        public int ThreadAfterAwait = -1;
        public bool Done;

        public async void Begin(Task work)
        {
            await work;
            ThreadAfterAwait = Environment.CurrentManagedThreadId;
            Done = true;
        }

        public async void BeginAndFail()
        {
            await Task.Yield();
            throw new InvalidOperationException("async failure");
        }
    }

    static void FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Frames();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void An_await_resumes_on_the_main_thread_during_a_frame_even_when_its_object_is_hidden()
    {
        var main = Environment.CurrentManagedThreadId;
        var awaiter = new Node("A").Add<Awaiter>();
        var gate = new TaskCompletionSource();
        awaiter.Begin(Task.Run(() => gate.Task.Wait()));
        awaiter.Node.SetActive(false);

        gate.SetResult();
        Thread.Sleep(20);
        Assert.False(awaiter.Done); // nothing runs between frames
        FramesUntil(() => awaiter.Done);

        Assert.True(awaiter.Done);
        Assert.Equal(main, awaiter.ThreadAfterAwait);
    }

    /// <summary>A context of a caller's own, as a test runner keeps: it counts what is posted to it.</summary>
    sealed class CountingContext : SynchronizationContext
    {
        public int Posted;

        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref Posted);
            EngineLoop.Context.Post(d, state);
        }
    }

    /// <summary>Starts work that waits on a gate and then marks itself done, from the hook its kind names.</summary>
    abstract class GatedWork : Behaviour
    {
        public readonly TaskCompletionSource Gate = new();
        public bool Done;

        protected async void Run()
        {
            await Gate.Task;
            Done = true;
        }
    }

    sealed class StartsWork : GatedWork
    {
        protected internal override void Start() => Run();
    }

    sealed class WorksWhenShown : GatedWork
    {
        protected internal override void OnEnable() => Run();
    }

    /// <summary>
    /// Opens the gate from another thread and runs frames until the work is done: nothing may reach the caller's
    /// context, which would wait for it, and the caller keeps its context.
    /// </summary>
    void FinishesWithoutTheCallersContext(GatedWork worker, CountingContext outer)
    {
        var finisher = new Thread(worker.Gate.SetResult);
        finisher.Start();
        finisher.Join();
        FramesUntil(() => worker.Done);

        Assert.True(worker.Done);
        Assert.Equal(0, outer.Posted);
        Assert.Same(outer, SynchronizationContext.Current);
    }

    [Fact]
    public void Work_a_frame_starts_comes_back_through_the_engines_context_whatever_context_its_caller_holds()
    {
        var outer = new CountingContext();
        SynchronizationContext.SetSynchronizationContext(outer);
        var worker = new Node("W").Add<StartsWork>();
        Frames();
        FinishesWithoutTheCallersContext(worker, outer);
    }

    [Fact]
    public void Work_an_object_starts_as_it_is_added_outside_a_frame_comes_back_through_the_engines_context()
    {
        // As a test adds a panel that asks the server for something when it is shown, under the runner's context.
        var outer = new CountingContext();
        SynchronizationContext.SetSynchronizationContext(outer);
        FinishesWithoutTheCallersContext(new Node("W").Add<WorksWhenShown>(), outer);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_frame()
    {
        var ran = new List<int>();
        var t = new Thread(() => EngineLoop.Post(() => ran.Add(Environment.CurrentManagedThreadId)));
        t.Start();
        t.Join();
        Assert.Empty(ran);
        Frames();
        Assert.Equal([Environment.CurrentManagedThreadId], ran);
    }

    [Fact]
    public void An_exception_after_an_await_is_logged_without_stopping_the_frame()
    {
        // The test runner wraps async void calls in a context of its own; the game's main thread has only the engine's.
        SynchronizationContext.SetSynchronizationContext(EngineLoop.Context);
        var awaiter = new Node("A").Add<Awaiter>();
        awaiter.BeginAndFail();
        Frames(2);
        Assert.Contains(Logged, l => l.Exception is InvalidOperationException { Message: "async failure" });
    }

    sealed class SavesAtQuit : Behaviour
    {
        public bool Saved;

        protected internal override void OnQuit() => Save();

        async void Save()
        {
            var write = Task.Run(() => Thread.Sleep(50));
            EngineLoop.HoldQuit(write);
            await write;
            Saved = true;
        }
    }

    [Fact]
    public void A_save_started_at_quit_gets_out_before_shutdown_returns()
    {
        SynchronizationContext.SetSynchronizationContext(EngineLoop.Context);
        var saver = new Node("Saver").Add<SavesAtQuit>();
        EngineLoop.Shutdown(TimeSpan.FromSeconds(5));
        Assert.True(saver.Saved);
    }
}
