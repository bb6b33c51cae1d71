using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Bench;

/// <summary>
/// The main menu of the real game, headless: painting the castle backdrop with the code compiled,
/// building the menu scene again as the road back from a level does, and a frame of the open menu,
/// idle and with the fortune wheel turning.
/// </summary>
[Micro("menu", "main menu: backdrop painting, scene build, idle and spinning frames")]
public class MenuBenchmark
{
    private HeadlessHost _host = null!;
    private FortuneWheelManager _wheel = null!;

    /// <summary>The game from its start up to the open menu.</summary>
    [GlobalSetup(Targets = new[] { nameof(LoadingToOpenMenu), nameof(IdleFrame) })]
    public void OpenMenu()
    {
        GameContants.ResetForNewRun();
        AdsManager.adsInitializer = null;
        SoundManager.soundManager = null;
        _host = new HeadlessHost(GameScenes.Register) { FailOnErrors = false };
        _host.Boot();
        _host.RunUntil(() => _host.Runtime.FindObjectOfType<MainMenus>() is { } m && m.fakeLoadingMenu is { ActiveSelf: false }, 10);
    }

    /// <summary>The open menu with the wheel's panel up.</summary>
    [GlobalSetup(Target = nameof(WheelTurningFrame))]
    public void OpenWheel()
    {
        OpenMenu();
        var menu = _host.Runtime.FindObjectOfType<MainMenus>()!;
        menu.spinMenu!.SetActive(true);
        _host.Step();
        _wheel = menu.spinMenu.GetComponentInChildren<FortuneWheelManager>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_host == null) return;
        var rt = _host.Runtime;
        Console.WriteLine($"// at the end: scene {rt.Scenes.ActiveScene?.Name}, {rt.Ui.DrawList.Count} draw commands, full-screen ad {(AdsManager.adsInitializer?.Networks?.Screens.IsFullScreenShowing == true ? "up" : "none")}");
        _host.Dispose();
    }

    [Benchmark(Description = "paint the castle backdrop (960x540)")]
    public object PaintBackdrop() => MenuArt.PaintBackdrop(960, 540);

    /// <summary>The loading scene's load back to an open menu.</summary>
    [Benchmark(Description = "loading scene to an open menu")]
    public void LoadingToOpenMenu()
    {
        GameContants.currentScene = (int)GameContants.SceneNames.MainMenu;
        _host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
        _host.Step();
        _host.RunUntil(() => _host.Runtime.Scenes.ActiveScene?.BuildIndex == 1, 2);
        _host.Step();
    }

    [Benchmark(Description = "menu frame, idle")]
    public void IdleFrame() => _host.Step();

    /// <summary>A frame with the wheel turning; a wheel that has stopped is given spins and turned again.</summary>
    [Benchmark(Description = "menu frame, wheel turning")]
    public void WheelTurningFrame()
    {
        if (!_wheel.IsSpinning)
        {
            GameContants.spinInHand = 5;
            _wheel.TurnWheel();
        }
        _host.Step();
    }
}

/// <summary>
/// The menu's pictures painted the first time in a process, as a player's first launch paints them:
/// the compiling of the painting code is in it, so it is taken once, not over and over.
/// </summary>
public sealed class MenuFirstPaintBench : IBenchmark
{
    public string Name => "menu-first-paint";

    public string Description => "the main menu's castle backdrop and fortune wheel painted the first time in a process, JIT included";

    public void Run(BenchContext context)
    {
        var sw = Stopwatch.StartNew();
        _ = MenuArt.Backdrop;
        context.Report("paint the castle backdrop, once (ms)", sw.Elapsed.TotalMilliseconds.ToString("F1"));
        sw.Restart();
        _ = MenuArt.Wheel;
        context.Report("paint the fortune wheel, once (ms)", sw.Elapsed.TotalMilliseconds.ToString("F1"));
    }
}
