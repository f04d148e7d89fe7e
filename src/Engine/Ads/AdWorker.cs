using System.Diagnostics;

namespace Engine.Ads;

/// <summary>
/// The ad network's own thread. Jobs run in due-time order (ties in queue order). Due times are on
/// the wall clock, or on the game's clock (<see cref="UseGameClock"/>): then a job runs only when the
/// main thread moves that clock past its due time (<see cref="AdvanceTo"/>), and the main thread
/// waits for it, so a headless run sees every callback at the same frame each time. In pumped mode
/// the thread runs nothing until <see cref="Pump"/> releases what is queued, which lets a test decide
/// exactly when the network's callbacks happen while they still run on the network's thread.
/// </summary>
public sealed class AdWorker : IDisposable
{
    private struct Job
    {
        public double due;
        public long seq;
        public Action run;
        public string what;
    }

    private readonly object _gate = new();
    private readonly List<Job> _jobs = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread _thread;
    private long _seq;
    private long _releasedUpTo = -1;
    private bool _running;
    private bool _disposed;
    private bool _pumped;
    private bool _gameClock;
    private double _gameNow;
    /// <summary>Game clock: the main thread is inside <see cref="AdvanceTo"/>, the only time jobs run.</summary>
    private bool _advancing;
    private bool _stallReported;

    public int ThreadId { get; }
    /// <summary>Game clock: how long the main thread waits for a busy job before it gives up waiting.</summary>
    public double StallSeconds = 10;
    public int Processed { get; private set; }
    public int Faults { get; private set; }

    public AdWorker(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
        ThreadId = _thread.ManagedThreadId;
    }

    /// <summary>When set, queued jobs wait for <see cref="Pump"/> instead of their due time.</summary>
    public bool Pumped
    {
        get { lock (_gate) return _pumped; }
        set { lock (_gate) { _pumped = value; Monitor.PulseAll(_gate); } }
    }

    public bool OnWorker => Environment.CurrentManagedThreadId == ThreadId;

    /// <summary>Due times count on the clock the main thread moves with <see cref="AdvanceTo"/> from now on.</summary>
    public void UseGameClock()
    {
        lock (_gate) { _gameClock = true; Monitor.PulseAll(_gate); }
    }

    public bool OnGameClock { get { lock (_gate) return _gameClock; } }

    /// <summary>Seconds on the clock due times count on.</summary>
    public double Now { get { lock (_gate) return ClockNow(); } }

    private double ClockNow() => _gameClock ? _gameNow : _clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Game clock: moves it to <paramref name="now"/> seconds and waits until every job due by then
    /// has run on the worker, including the ones they queue for the same moment. Nothing in pumped
    /// mode or on the wall clock.
    /// </summary>
    public void AdvanceTo(double now)
    {
        bool stalled = false;
        lock (_gate)
        {
            if (!_gameClock) return;
            if (now > _gameNow) _gameNow = now;
            if (_pumped || !_running && !AnyDue()) return;
            _advancing = true;
            Monitor.PulseAll(_gate);
            long started = Stopwatch.GetTimestamp();
            // a job that never returns must not freeze the game: after a while the game stops waiting for good
            while (!_disposed && !_stallReported && (_running || AnyDue()))
            {
                Monitor.Wait(_gate, 50);
                if (Stopwatch.GetElapsedTime(started).TotalSeconds > StallSeconds) stalled = _stallReported = true;
            }
            // after a stall the thread runs due jobs as they come, beside the frames
            _advancing = _stallReported;
        }
        if (stalled) Log.EngineWarning($"The ad network's thread has been busy for {StallSeconds:0.#} s; the game goes on without waiting for it.");
    }

    private bool AnyDue()
    {
        for (int i = 0; i < _jobs.Count; i++) if (_jobs[i].due <= _gameNow) return true;
        return false;
    }

    public int Pending { get { lock (_gate) return _jobs.Count + (_running ? 1 : 0); } }

    /// <summary>The loads and shows still queued, for the ad inspector.</summary>
    public string[] PendingNames()
    {
        lock (_gate) return _jobs.Select(j => j.what).ToArray();
    }

    public void Post(double delaySeconds, string what, Action run)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _jobs.Add(new Job { due = ClockNow() + Math.Max(0, delaySeconds), seq = _seq++, run = run, what = what });
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Pumped mode: runs every job queued so far on the worker and waits for them; jobs they queue
    /// run too, until nothing is left. Returns how many ran.
    /// </summary>
    public int Pump(int maxRounds = 64)
    {
        int before;
        lock (_gate) before = Processed;
        for (int round = 0; round < maxRounds; round++)
        {
            lock (_gate)
            {
                if (_jobs.Count == 0 && !_running) break;
                _releasedUpTo = _seq - 1;
                Monitor.PulseAll(_gate);
                while (!_disposed && (_running || _jobs.Any(j => j.seq <= _releasedUpTo))) Monitor.Wait(_gate, 100);
            }
        }
        lock (_gate) return Processed - before;
    }

    /// <summary>Real-time mode: waits until the queue is empty (or the timeout passes).</summary>
    public bool WaitIdle(int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        lock (_gate)
        {
            while (_jobs.Count > 0 || _running)
            {
                int left = timeoutMs - (int)sw.ElapsedMilliseconds;
                if (left <= 0) return false;
                Monitor.Wait(_gate, Math.Min(left, 50));
            }
        }
        return true;
    }

    private void Loop()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed) return;
                    int pick = -1;
                    double now = ClockNow();
                    double nextDue = double.MaxValue;
                    for (int i = 0; i < _jobs.Count; i++)
                    {
                        var j = _jobs[i];
                        // on the game clock even a job due now waits for the main thread's next advance,
                        // so it never runs beside the frame that queued it
                        bool ready = _pumped ? j.seq <= _releasedUpTo : _gameClock ? _advancing && j.due <= now : j.due <= now;
                        if (!ready) { nextDue = Math.Min(nextDue, j.due); continue; }
                        if (pick < 0 || j.due < _jobs[pick].due || j.due == _jobs[pick].due && j.seq < _jobs[pick].seq) pick = i;
                    }
                    if (pick >= 0)
                    {
                        job = _jobs[pick];
                        _jobs.RemoveAt(pick);
                        _running = true;
                        break;
                    }
                    int wait = _pumped || _gameClock || nextDue == double.MaxValue ? 200 : (int)Math.Clamp((nextDue - now) * 1000.0, 1, 200);
                    Monitor.Wait(_gate, wait);
                }
            }
            try { job.run(); }
            catch (Exception e)
            {
                lock (_gate) Faults++;
                Log.Exception(e, "ad network worker (" + job.what + ")");
            }
            lock (_gate)
            {
                _running = false;
                Processed++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _jobs.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
