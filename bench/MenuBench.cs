using System.Diagnostics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Bench;

/// <summary>
/// The main menu: painting its pictures once per process, building the menu scene, and a frame of
/// the open menu, idle and with the fortune wheel turning.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menu";

    public string Description => "main menu: picture painting, scene build, idle and spinning frames";

    public void Run(BenchContext context)
    {
        var sw = Stopwatch.StartNew();
        _ = MenuArt.Backdrop;
        context.Report("paint the castle backdrop, once (ms)", sw.Elapsed.TotalMilliseconds.ToString("F1"));
        sw.Restart();
        _ = MenuArt.Wheel;
        context.Report("paint the fortune wheel, once (ms)", sw.Elapsed.TotalMilliseconds.ToString("F1"));
        // Again, with the code compiled: what painting costs on its own.
        sw.Restart();
        MenuArt.PaintBackdrop(960, 540);
        context.Report("paint the castle backdrop again (ms)", sw.Elapsed.TotalMilliseconds.ToString("F1"));

        GameContants.ResetForNewRun();
        AdsManager.adsInitializer = null;
        SoundManager.soundManager = null;
        using var host = new HeadlessHost(GameScenes.Register);
        host.FailOnErrors = false;
        host.Boot();
        host.RunUntil(() => host.Runtime.FindObjectOfType<MainMenus>() is { } m && m.fakeLoadingMenu is { ActiveSelf: false }, 10);

        // Building the scene again (the road back from a level), as the loading scene's load does.
        var build = context.Time(() =>
        {
            GameContants.currentScene = (int)GameContants.SceneNames.MainMenu;
            host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
            host.Step();
            host.RunUntil(() => host.Runtime.Scenes.ActiveScene?.BuildIndex == 1, 2);
            host.Step();
        }, samples: 30, warmup: 3);
        context.Report("loading scene to an open menu, median (ms)", BenchContext.Median(build).ToString("F2"));

        var idle = context.Time(() => host.Step(), samples: 1500, warmup: 200);
        context.Report("menu frame, idle, median (ms)", BenchContext.Median(idle).ToString("F4"));
        context.Report("menu frame, idle, p99 (ms)", BenchContext.Percentile(idle, 99).ToString("F4"));
        context.Report("draw commands per menu frame", host.Runtime.Ui.DrawList.Count.ToString());

        var menu = host.Runtime.FindObjectOfType<MainMenus>()!;
        menu.spinMenu!.SetActive(true);
        host.Step();
        var wheel = menu.spinMenu.GetComponentInChildren<FortuneWheelManager>()!;
        var spinning = context.Time(() =>
        {
            if (!wheel.IsSpinning)
            {
                GameContants.spinInHand = 5;
                wheel.TurnWheel();
            }
            host.Step();
        }, samples: 1500, warmup: 200);
        context.Report("menu frame, wheel turning, median (ms)", BenchContext.Median(spinning).ToString("F4"));
        context.Report("bytes allocated per frame, wheel turning", context.AllocatedPerCall(() => host.Step(), 300).ToString("F0"));
    }
}
