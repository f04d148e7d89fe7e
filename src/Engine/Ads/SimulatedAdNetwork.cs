namespace Engine.Ads;

/// <summary>
/// The desktop ad network. It behaves like the mobile SDK in the ways the game relies on: loads and
/// initialisation complete later on the network's own thread, with seeded jitter and a fill rate or
/// a scripted queue of outcomes per format; a loaded full-screen ad can be shown once; a shown ad
/// takes over the window (the game pauses behind it) and raises opened, impression, paid, reward and
/// closed in that order on the network's thread. It keeps counters and a log of every call for tests.
/// </summary>
public sealed class SimulatedAdNetwork : EngineSystem, IDisposable
{
    private readonly Runtime _rt;
    private readonly object _gate = new();
    private readonly Random _random;
    private readonly Dictionary<AdFormat, Queue<AdOutcome>> _script = new();
    private readonly List<string> _calls = new();
    private readonly List<FullScreenAd> _held = new();
    private readonly List<BannerView> _banners = new();
    private readonly List<string> _errors = new();
    private readonly Dictionary<AdFormat, int> _inFlight = new();
    private int _serial;
    private Action<Reward>? _showingReward;
    private bool _focused = true;
    private bool _debugBackground;
    private Action<AdError?>? _inspectorClosed;

    public readonly AdWorker Worker = new("ad network");
    public readonly SimulatedAdOverlay Overlay;

    // ---- settings (the defaults look like a real network; tests shorten them)
    public float InitDelay = 0.4f;
    public float LoadDelay = 0.8f;
    public float LoadJitter = 0.6f;
    /// <summary>Share of unscripted loads that deliver an ad; the rest fail ("No fill" or "Network error").</summary>
    public float FillRate = 0.9f;
    /// <summary>Real seconds before a full-screen ad's close control works.</summary>
    public float CloseDelay = 3f;
    /// <summary>Real seconds a rewarded ad must be watched to earn its reward.</summary>
    public float RewardSeconds = 5f;
    /// <summary>Real seconds after which an ad scripted to be abandoned closes.</summary>
    public float AbandonAfter = 1f;
    /// <summary>The paid value of the next paid events; negative draws one.</summary>
    public long PaidMicros = -1;
    public string PaidCurrency = "USD";
    /// <summary>Sends every earned reward twice, as a misbehaving adapter may.</summary>
    public bool RepeatRewardEvent;
    /// <summary>The network's local time. On the game clock it is the start time moved on by game time.</summary>
    public Func<DateTime> Now = () => DateTime.Now;
    private double _gameClock;
    public readonly Dictionary<string, AdapterState> Adapters = new()
    {
        ["GADMobileAds"] = AdapterState.Ready,
        ["SimulatedMediation"] = AdapterState.Ready,
    };

    public event Action<AdAppState>? AppStateChanged;

    public SimulatedAdNetwork() : this(Runtime.Current, 0) { }

    public SimulatedAdNetwork(Runtime rt, int seed)
    {
        _rt = rt;
        _random = new Random(seed);
        Overlay = new SimulatedAdOverlay(this);
        rt.Overlays.Add(Overlay);
        foreach (AdFormat f in Enum.GetValues<AdFormat>()) { _script[f] = new Queue<AdOutcome>(); _inFlight[f] = 0; }
        if (rt.ServicesOnGameTime)
        {
            Worker.UseGameClock();
            var start = DateTime.Now;
            Now = () => start.AddSeconds(Volatile.Read(ref _gameClock));
        }
    }

    /// <summary>Makes a seeded network the current engine's one (before anything uses the ads service).</summary>
    public static SimulatedAdNetwork Install(Runtime rt, int seed)
    {
        var n = new SimulatedAdNetwork(rt, seed);
        var old = rt.FindSystem<SimulatedAdNetwork>();
        if (old != null) { rt.Overlays.Remove(old.Overlay); old.Dispose(); }
        rt.AddSystem(n);
        return n;
    }

    /// <summary>Pumped mode: the network's thread runs nothing until <see cref="Pump"/>.</summary>
    public bool Pumped { get => Worker.Pumped; set => Worker.Pumped = value; }

    /// <summary>Runs everything queued on the network's thread and waits for it.</summary>
    public int Pump() => Worker.Pump();

    public Runtime Runtime => _rt;
    public bool Initialized { get; private set; }

    // ---------------------------------------------------------------- test controls

    /// <summary>Queues outcomes for the next loads of a format; unscripted loads follow the fill rate.</summary>
    public void Script(AdFormat format, params AdOutcome[] outcomes)
    {
        lock (_gate) foreach (var o in outcomes) _script[format].Enqueue(o);
    }

    public IReadOnlyList<string> CallLog { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>How many logged calls start with this text ("Load Rewarded", "Show Interstitial"...).</summary>
    public int Count(string prefix)
    {
        lock (_gate) return _calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
    }

    public int InFlight(AdFormat f) { lock (_gate) return _inFlight[f]; }
    public FullScreenAd[] HeldAds { get { lock (_gate) return _held.ToArray(); } }
    public BannerView[] Banners { get { lock (_gate) return _banners.ToArray(); } }
    public string[] LastErrors { get { lock (_gate) return _errors.ToArray(); } }
    public FullScreenAd? Showing { get; private set; }
    public float ShowingSeconds { get; private set; }
    public bool InspectorOpen => _inspectorClosed != null;

    /// <summary>Closes the ad on screen as the viewer would (a rewarded one pays only if watched long enough).</summary>
    public void CloseShowingAd() => Close();

    /// <summary>Clicks the body of the ad on screen.</summary>
    public void ClickShowingAd()
    {
        var ad = Showing;
        if (ad == null) return;
        Record($"Click {ad.Format} #{ad.Serial}");
        Worker.Post(0, "clicked", ad.RaiseClicked);
    }

    public void ClickBanner(BannerView v)
    {
        Record($"Click Banner #{v.Serial}");
        Worker.Post(0, "banner clicked", v.RaiseClicked);
    }

    /// <summary>Sends the application to the background or back, as a focus change would.</summary>
    public void SimulateAppState(AdAppState s)
    {
        Record($"AppState {s}");
        AppStateChanged?.Invoke(s);
    }

    internal void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    internal int NextSerial() => Interlocked.Increment(ref _serial);

    // ---------------------------------------------------------------- the service

    public void Initialize(Action<InitializationStatus> done)
    {
        Record("Initialize");
        Worker.Post(InitDelay, "initialise", () =>
        {
            var map = new Dictionary<string, AdapterStatus>();
            foreach (var kv in Adapters) map[kv.Key] = new AdapterStatus { InitializationState = kv.Value, Description = kv.Value.ToString() };
            Initialized = true;
            done(new InitializationStatus(map));
        });
    }

    public void OpenAdInspector(Action<AdError?> closed)
    {
        Record("OpenAdInspector");
        _inspectorClosed = closed;
    }

    internal void CloseInspector()
    {
        var c = _inspectorClosed;
        _inspectorClosed = null;
        c?.Invoke(null);
    }

    private (AdOutcome outcome, double delay) Draw(AdFormat f)
    {
        lock (_gate)
        {
            double delay = LoadDelay + LoadJitter * _random.NextDouble();
            if (_script[f].Count > 0) return (_script[f].Dequeue(), delay);
            if (_random.NextDouble() < FillRate) return (AdOutcome.Fill, delay);
            return (_random.NextDouble() < 0.5 ? AdOutcome.NoFill : AdOutcome.NetworkError, delay);
        }
    }

    private static LoadAdError? ErrorOf(AdOutcome o, string unitId)
    {
        if (string.IsNullOrEmpty(unitId)) return new LoadAdError(1, "Invalid ad unit id");
        return o switch
        {
            AdOutcome.NoFill => new LoadAdError(3, "No fill"),
            AdOutcome.NetworkError => new LoadAdError(2, "Network error"),
            _ => null,
        };
    }

    private void NoteError(string text)
    {
        lock (_gate)
        {
            _errors.Add(text);
            if (_errors.Count > 6) _errors.RemoveAt(0);
        }
    }

    internal void Load(AdFormat format, string unitId, Action<FullScreenAd?, LoadAdError?> callback)
    {
        Record($"Load {format} {unitId}");
        var (outcome, delay) = Draw(format);
        lock (_gate) _inFlight[format]++;
        Worker.Post(delay, $"load {format}", () =>
        {
            lock (_gate) _inFlight[format]--;
            var err = ErrorOf(outcome, unitId);
            if (err != null)
            {
                NoteError($"{format}: {err.Message}");
                callback(null, err);
                return;
            }
            int serial = NextSerial();
            FullScreenAd ad = format switch
            {
                AdFormat.Interstitial => new InterstitialAd(this, unitId, outcome, serial),
                AdFormat.Rewarded => new RewardedAd(this, unitId, outcome, serial),
                _ => new AppOpenAd(this, unitId, outcome, serial),
            };
            lock (_gate) _held.Add(ad);
            callback(ad, null);
        });
    }

    internal void Register(BannerView v)
    {
        Record($"CreateBanner {v.AdUnitId} {v.Position}");
        lock (_gate) _banners.Add(v);
    }

    internal void Forget(FullScreenAd ad) { lock (_gate) _held.Remove(ad); }
    internal void Forget(BannerView v) { lock (_gate) _banners.Remove(v); }

    internal void LoadBanner(BannerView v, Action finished)
    {
        Record($"Load Banner {v.AdUnitId}");
        var (outcome, delay) = Draw(AdFormat.Banner);
        lock (_gate) _inFlight[AdFormat.Banner]++;
        Worker.Post(delay, "load Banner", () =>
        {
            lock (_gate) _inFlight[AdFormat.Banner]--;
            finished();
            if (v.destroyed) return;
            var err = ErrorOf(outcome, v.AdUnitId);
            if (err != null)
            {
                NoteError($"Banner: {err.Message}");
                v.RaiseLoadFailed(err);
                return;
            }
            v.loaded = true;
            v.paidSinceLoad = false;
            v.RaiseLoaded();
        });
    }

    internal void BannerShown(BannerView v)
    {
        if (!v.loaded || v.paidSinceLoad) return;
        v.paidSinceLoad = true;
        var value = NextValue();
        Worker.Post(0, "banner paid", () => v.RaisePaid(value));
    }

    private AdValue NextValue()
    {
        long micros;
        lock (_gate) micros = PaidMicros >= 0 ? PaidMicros : 1000 + _random.Next(0, 60000);
        return new AdValue { Value = micros, CurrencyCode = PaidCurrency };
    }

    internal void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        Record($"Show {ad.Format} #{ad.Serial}");
        string? refusal = null;
        if (Showing != null) refusal = "Another full screen ad is already showing.";
        else if (!ad.TakeForShow()) refusal = ad.IsDestroyed ? "The ad has been destroyed." : "The ad has already been shown.";
        else if (ad.outcome == AdOutcome.FailToOpen) refusal = "The ad failed to present full screen content.";
        if (refusal != null)
        {
            NoteError($"{ad.Format}: {refusal}");
            var error = new AdError(4, refusal);
            Worker.Post(0, "failed to show", () => ad.RaiseFailed(error));
            return;
        }
        Forget(ad);
        Showing = ad;
        ShowingSeconds = 0f;
        _showingReward = onReward;
        _rt.RaisePause(true);
        var value = NextValue();
        Worker.Post(0, "opened", ad.RaiseOpened);
        Worker.Post(0, "impression", ad.RaiseImpression);
        Worker.Post(0, "paid", () => ad.RaisePaid(value));
    }

    private void Close()
    {
        var ad = Showing;
        if (ad == null) return;
        bool earned = ad.Format == AdFormat.Rewarded && ShowingSeconds >= RewardSeconds;
        Record($"Close {ad.Format} #{ad.Serial}{(earned ? " watched" : "")}");
        var reward = _showingReward;
        Showing = null;
        _showingReward = null;
        if (earned && reward != null)
        {
            var r = new Reward { Amount = 1, Type = "reward" };
            Worker.Post(0, "reward", () => reward(r));
            if (RepeatRewardEvent) Worker.Post(0, "reward again", () => reward(r));
        }
        Worker.Post(0, "closed", ad.RaiseClosed);
        _rt.RaisePause(false);
    }

    // ---------------------------------------------------------------- per frame (from the overlay)

    internal void Tick(Runtime rt, float realDelta)
    {
        // on the game clock the network's own time moves with the frames, and its due callbacks run now
        if (Worker.OnGameClock)
        {
            Volatile.Write(ref _gameClock, _gameClock + realDelta);
            Worker.AdvanceTo(_gameClock);
        }
        // window focus stands in for the application going to the background and back
        if (rt.App.isFocused != _focused)
        {
            _focused = rt.App.isFocused;
            SimulateAppState(_focused ? AdAppState.Foreground : AdAppState.Background);
        }
        if (rt.App.isDebugBuild && Overlay.KeyPressed(Key.F8))
        {
            _debugBackground = !_debugBackground;
            SimulateAppState(_debugBackground ? AdAppState.Background : AdAppState.Foreground);
        }
        var ad = Showing;
        if (ad == null) return;
        ShowingSeconds += realDelta;
        if (ad.outcome == AdOutcome.EarnReward && ShowingSeconds >= MathF.Max(RewardSeconds, 0f)) Close();
        else if (ad.outcome == AdOutcome.Abandon && ShowingSeconds >= AbandonAfter && ShowingSeconds < RewardSeconds) Close();
        else if (ad.outcome == AdOutcome.Abandon && ShowingSeconds >= AbandonAfter)
        {
            // watched past the reward by a long frame: leave without the reward all the same
            _showingReward = null;
            Close();
        }
    }

    internal void ClickClose()
    {
        if (Showing != null && ShowingSeconds >= CloseDelay) Close();
    }

    public void Dispose()
    {
        Worker.Dispose();
        _rt.Overlays.Remove(Overlay);
    }
}
