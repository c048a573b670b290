using LibraryThreads = Jitter2.Parallelization.ThreadPool;

namespace Knockabout.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private WorkerWaker? _waker;

    /// <summary>
    /// Wakes the library's worker threads from a thread of its own as a multithreaded step begins. They sleep
    /// between steps, and waking them is a call into the system for each: made on the main thread, that was time
    /// the scene could not be brought over in, and done at the step's start they came up only in its first
    /// parallel phase. Whatever the waker has not begun when the step starts is called off (the step wakes them
    /// itself); what it has begun is waited for, so the step's own pause at its end is never undone.
    /// </summary>
    private sealed class WorkerWaker : IDisposable
    {
        private const int Idle = 0, Asked = 1, Waking = 2, Done = 3;
        private readonly SemaphoreSlim _go = new(0);
        private int _state;
        private volatile bool _stopped;

        public WorkerWaker()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "Physics worker waker" };
            thread.Start();
        }

        public void Ask()
        {
            Volatile.Write(ref _state, Asked);
            _go.Release();
        }

        /// <summary>Before the step: the waking is done, waited for if under way, or called off if not begun.</summary>
        public void Settle()
        {
            if (Interlocked.CompareExchange(ref _state, Idle, Asked) == Asked) return;
            var spin = new SpinWait();
            while (Volatile.Read(ref _state) == Waking) spin.SpinOnce(-1);
            Volatile.Write(ref _state, Idle);
        }

        private void Run()
        {
            while (true)
            {
                _go.Wait();
                if (_stopped) return;
                if (Interlocked.CompareExchange(ref _state, Waking, Asked) != Asked) continue;
                try { LibraryThreads.Instance.ResumeWorkers(); }
                finally { Volatile.Write(ref _state, Done); }
            }
        }

        public void Dispose()
        {
            _stopped = true;
            _go.Release();
        }
    }
}
