using System.Diagnostics;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.Bench;

/// <summary>
/// The soak: the autopilot plays all ten levels in all three modes back to back in this one process,
/// headless, as a player would go through the menus: a launch of the game per level (on the progress
/// the last one saved), the level chosen on the level selection, Easy, Medium and Hard one after the
/// other, a lost level tried again, Next to come back. Each launch runs under the next advertising
/// profile; in each, the menu's free coins and a level's help video are asked for whenever they are
/// offered, and the wheel is spun when there are spins. It fails on any error line, on a reward paid
/// twice (more rewards than rewarded videos closed, or a coin video that did not pay exactly its
/// coins), and on managed memory after the last third of the plays more than 10 % above the first
/// third's. KEEPFALL_SOAK_LEVELS (e.g. "0,5") plays fewer levels.
/// </summary>
public sealed class SoakBench : IBenchmark
{
    private static readonly string[] Profiles = { "realistic", "always", "flaky", "never", "slow", "garnet-down", "cobalt-down", "offline" };
    private static readonly (GameContants.GamePlayMode Mode, string Button)[] Modes =
    {
        (GameContants.GamePlayMode.Easy, "EasyBtn"), (GameContants.GamePlayMode.Medium, "MediumBtn"), (GameContants.GamePlayMode.Hard, "HardBtn"),
    };

    private const double Fps = 30;
    private const int Tries = 3;

    public string Name => "soak";

    public string Description => "the autopilot plays every level in every mode back to back in one process, rotating the ad profiles: errors, rewards, managed memory";

    public void Run(BenchContext ctx)
    {
        var levels = (Environment.GetEnvironmentVariable("KEEPFALL_SOAK_LEVELS") ?? "0,1,2,3,4,5,6,7,8,9")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToList();
        var folder = Directory.CreateTempSubdirectory("keepfall-soak-").FullName;
        var soak = new Soak(Path.Combine(folder, "progress.json"));
        var clock = Stopwatch.StartNew();
        try
        {
            // What a level makes once for the rest of the process (its file read, its meshes, the
            // autopilot's walking grid) is made before the first play, so the plays compare like for like.
            foreach (int level in levels.Distinct()) Soak.Visit(level);
            ctx.Report("managed memory after every level was entered once", $"{Soak.ManagedMiB():0.0} MiB ({clock.Elapsed.TotalSeconds:0} s)");
            for (int i = 0; i < levels.Count; i++) soak.PlayLevel(levels[i], Profiles[i % Profiles.Length], seed: 100 + i);
        }
        finally
        {
            GameScenes.ForgetLaunch();
            GameSettings.Use(new AppConfig(GameSettings.BuiltIn));
            Directory.Delete(folder, recursive: true);
        }

        int won = soak.Plays.Count(p => p.Won);
        ctx.Report("plays won", $"{won}/{soak.Plays.Count} ({soak.Plays.Sum(p => p.Tries - 1)} tried again), {clock.Elapsed.TotalSeconds:0} s real, {soak.GameSeconds / 60:0} min of game");
        ctx.Report("error lines", soak.Errors.Count.ToString());
        ctx.Report("rewarded videos", $"asked {soak.Asked}, closed {soak.Closed}, rewards paid {soak.Paid}");
        var memory = soak.Plays.Select(p => p.ManagedMiB).DefaultIfEmpty(0).ToArray();
        int third = Math.Max(1, memory.Length / 3);
        var first = memory.Take(third).ToArray();
        var last = memory.Skip(memory.Length - third).ToArray();
        string Span(double[] m) => $"mean {m.Average():0.0} MiB (min {m.Min():0.0}, max {m.Max():0.0})";
        double ratio = last.Average() / first.Average();
        ctx.Report("managed memory, first third of the plays", Span(first));
        ctx.Report("managed memory, last third of the plays", $"{Span(last)}: {ratio * 100 - 100:+0.0;-0.0} %");
        ctx.Report("managed memory, highest after a play", $"{soak.PeakMiB:0.0} MiB");

        var faults = new List<string>();
        faults.AddRange(soak.Errors.Take(5).Select(e => "error line: " + e));
        faults.AddRange(soak.Faults);
        if (memory.Length >= 3 && ratio > 1.10) faults.Add($"managed memory grew {ratio * 100 - 100:0.0} % from the first third of the plays to the last");
        foreach (var f in faults) Console.WriteLine("  soak: FAULT: " + f);
        ctx.Failed = faults.Count > 0;
    }

    /// <summary>One play of a level in a mode: whether it was won, how often it was tried, the managed memory after it.</summary>
    private sealed record Play(int Level, GameContants.GamePlayMode Mode, string Profile, bool Won, int Tries, double ManagedMiB);

    /// <summary>The whole soak: the progress file its launches share, and what it found.</summary>
    private sealed class Soak : ILogSink
    {
        private readonly string _store;
        private Runtime _rt = null!;
        private ScriptedInput _input = null!;
        private int _coinsBefore;
        private int _closedThisLaunch;
        private int _paidThisLaunch;

        public Soak(string store) => _store = store;

        public List<Play> Plays { get; } = new();
        public List<string> Errors { get; } = new();
        public List<string> Faults { get; } = new();
        public int Asked, Closed, Paid;
        public double GameSeconds;
        public double PeakMiB;

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Errors.Add(entry.Text);
        }

        /// <summary>A launch straight into a level, left as soon as it stands (with the autopilot's grid made).</summary>
        public static void Visit(int level)
        {
            GameScenes.ForgetLaunch();
            GameSettings.Use(new AppConfig(GameSettings.BuiltIn));
            GameContants.isPrefInitialized = true;
            GameContants.UnlockedLevel = level;
            GameContants.currentLevel = level;
            GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
            var rt = new Runtime(new RuntimeOptions { Seed = 1, Platform = new HeadlessPlatform() });
            GameScenes.Register(rt);
            rt.Boot();
            for (int i = 0; i < 600 && rt.FindWithTag("PlayerUI") == null; i++) rt.RunFrame(1.0 / Fps);
            for (int i = 0; i < 30; i++) rt.RunFrame(1.0 / Fps);
            LevelAutopilot.PrepareGrid(rt);
            rt.Shutdown();
        }

        /// <summary>A launch of the game that plays one level in the three modes.</summary>
        public void PlayLevel(int level, string profile, int seed)
        {
            GameScenes.ForgetLaunch();
            var log = new Log();
            log.AddSink(this);
            GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), null, log).Set("AdsProfile", profile);
            _input = new ScriptedInput();
            _rt = new Runtime(new RuntimeOptions
            {
                Seed = seed,
                Settings = new SettingsStore(_store, log),
                Log = log,
                Platform = new HeadlessPlatform(),
                InputDevice = _input,
            });
            GameScenes.Register(_rt);
            _rt.Boot();
            _closedThisLaunch = _paidThisLaunch = _historySeen = 0;
            try
            {
                Require(RunUntil(() => Visible("MainMenuPanel") && !Visible("FakeLoadingPanel"), 30), "the main menu did not come");
                Watch(AdsManager.adsInitializer);
                AskForCoins();
                SpinTheWheel();
                Press("PlayBtn");
                foreach (var (mode, button) in Modes) PlayMode(level, mode, button, profile);
            }
            catch (SoakStop stop)
            {
                Faults.Add($"level {level} ({profile}): {stop.Message}");
            }
            finally
            {
                Closed += _closedThisLaunch;
                _rt.Shutdown();
                _rt.Input.Device = new ScriptedInput();
            }
        }

        private void PlayMode(int level, GameContants.GamePlayMode mode, string button, string profile)
        {
            Require(RunUntil(() => Visible("LevelSelectionPanel"), 20), "the level selection did not come");
            Require(GameContants.UnlockedLevel >= level, $"level {level} is still locked (open: up to {GameContants.UnlockedLevel})");
            Press($"LevelBtn{level}");
            Require(RunUntil(() => Visible("ModeSelectionPanel"), 5), "the mode selection did not come");
            Press(button);
            bool won = false;
            int tries = 0;
            while (!won && tries < Tries)
            {
                tries++;
                Require(RunUntil(() => _rt.Scenes.ActiveScene?.BuildIndex == (int)GameContants.SceneNames.GamePlay && _rt.FindWithTag("PlayerUI") != null, 30), "the level did not load");
                LevelAutopilot.Detach(_rt);
                var pilot = LevelAutopilot.Attach(_rt);
                var hud = _rt.FindWithTag("PlayerUI")!.GetComponent<HUD>()!;
                double limit = 60 + (mode == GameContants.GamePlayMode.Easy ? 600 : GameContants.timeRequiredForEachLevel[level]);
                bool askedForHelp = false;
                RunUntil(() =>
                {
                    if (!askedForHelp && hud.IsInPlay && tries == 1 && Offered("HelpVideoBtn"))
                    {
                        askedForHelp = true;
                        Press("HelpVideoBtn");
                        Asked++;
                    }
                    return pilot.Finished;
                }, limit);
                won = pilot.Report.Won;
                if (won)
                {
                    Require(RunUntil(() => Visible("CompleteDialog"), 10), "won, but the complete dialog did not come");
                    RunUntil(() => !Covered(), 30);
                    if (Offered("NotnowBtn")) Press("NotnowBtn");
                    RunUntil(() => !Covered(), 30);
                    Press("NextBtn");
                }
                else
                {
                    Require(RunUntil(() => Visible("FailedDialog"), 10), $"not won ({pilot.Report}), and the failed dialog did not come");
                    RunUntil(() => !Covered(), 30);
                    if (tries < Tries) Press("RestartBtn");
                    else
                    {
                        Press("HomeBtn");
                        Require(RunUntil(() => Visible("MainMenuPanel"), 20), "home did not lead to the main menu");
                        Press("PlayBtn");
                    }
                }
            }
            Require(RunUntil(() => Visible("LevelSelectionPanel") && !Covered(), 40), "the level selection did not come back");
            RunFor(1);
            LevelAutopilot.Detach(_rt);
            Plays.Add(new Play(level, mode, profile, won, tries, ManagedMiB()));
            PeakMiB = Math.Max(PeakMiB, Plays[^1].ManagedMiB);
            var p = Plays[^1];
            Console.WriteLine($"    level {level} {mode,-6} {(won ? "won" : "lost")}{(tries > 1 ? $" at try {tries}" : "")}, ads '{profile}', managed {p.ManagedMiB:0.0} MiB");
        }

        /// <summary>Asks for the store's free coins once they are offered (the networks load their first videos), and waits for the video to be over.</summary>
        private void AskForCoins()
        {
            Press("StoreBtn");
            if (RunUntil(() => Offered("StoreFreeCoinsBtn") && !Covered(), 12))
            {
                Press("StoreFreeCoinsBtn");
                Asked++;
                RunUntil(() => !Covered(), 40);
                RunFor(1);
            }
            Press("StoreBackBtn");
        }

        /// <summary>Spins the wheel once when there is a spin (its video sector asks for a video of its own).</summary>
        private void SpinTheWheel()
        {
            if (GameContants.spinInHand <= 0) return;
            Press("FreeSpinBtn");
            if (!RunUntil(() => Offered("SpinBtn"), 3)) return;
            Press("SpinBtn");
            RunFor(7);
            RunUntil(() => !Covered(), 40);
            Press("SpinBackBtn");
            RunFor(0.5);
        }

        /// <summary>Counts the rewards the ads manager pays against the rewarded videos the networks closed.</summary>
        private void Watch(AdsManager? ads)
        {
            if (ads == null) return;
            ads.RewardPaid += (caller, action) =>
            {
                Paid++;
                _paidThisLaunch++;
                if (_paidThisLaunch > _closedThisLaunch + ClosedSinceCount())
                    Faults.Add($"a reward was paid to {caller.GetType().Name} ({action}) with no rewarded video closed for it ({_paidThisLaunch} paid, {_closedThisLaunch + ClosedSinceCount()} closed)");
                if (caller is MainMenus && action == AdsManager.AddCoinsAction && GameContants.coinsInHand - _coinsBefore != AdsManager.AddCoinsReward)
                    Faults.Add($"the coin video paid {GameContants.coinsInHand - _coinsBefore} coins, not {AdsManager.AddCoinsReward}");
            };
        }

        // The rewarded videos the networks closed since the last frame's count.
        private int _historySeen;

        private int ClosedSinceCount()
        {
            var networks = AdNetworks.Find(_rt);
            if (networks == null) return 0;
            var history = networks.History;
            int closed = 0;
            for (int i = _historySeen; i < history.Count; i++)
                if (history[i].Operation == "close" && history[i].Id.StartsWith(nameof(AdFormat.Rewarded), StringComparison.Ordinal)) closed++;
            return closed;
        }

        private void Step()
        {
            _coinsBefore = GameContants.coinsInHand;
            _rt.RunFrame(1.0 / Fps);
            GameSeconds += 1.0 / Fps;
            // Closed videos counted every frame, so that a payment is matched against the closes before it.
            _closedThisLaunch += ClosedSinceCount();
            _historySeen = AdNetworks.Find(_rt)?.History.Count ?? 0;
        }

        private bool RunUntil(Func<bool> done, double seconds)
        {
            for (double t = 0; t < seconds; t += 1.0 / Fps)
            {
                if (done()) return true;
                Step();
            }
            return done();
        }

        private void RunFor(double seconds) => RunUntil(() => false, seconds);

        private bool Visible(string name) => _rt.Find(name) != null;

        /// <summary>A full-screen advertisement is up.</summary>
        private bool Covered() => AdNetworks.Find(_rt)?.Screens.IsFullScreenShowing ?? false;

        private bool Offered(string name) => _rt.Find(name)?.GetComponent<Button>() is { IsPressable: true, GroupInteractable: true };

        /// <summary>Presses a switched-on button as a player's click would (the pointer's own way is the monkey's and the routes' business).</summary>
        private void Press(string name)
        {
            RunUntil(() => Offered(name) && !Covered(), 10);
            var b = _rt.Find(name)?.GetComponent<Button>();
            Require(b != null && b.Click(), $"'{name}' could not be pressed");
            Step();
        }

        public static double ManagedMiB()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        }

        private static void Require(bool condition, string what)
        {
            if (!condition) throw new SoakStop(what);
        }
    }

    private sealed class SoakStop : Exception
    {
        public SoakStop(string message) : base(message) { }
    }
}
