using Keepfall.Characters.Dev;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.App;

/// <summary>--character-sandbox: the characters' courtyard in the castle's own materials, and what its frames cost.</summary>
public static class CharacterSandboxScene
{
    public static SceneRecipe Recipe(int crowd) => CharacterSandbox.Recipe(CastleMaterials.Named, Math.Clamp(crowd, 0, 200));

    /// <summary>
    /// The smoke run's player: after half a second of game time it runs off to the camera's right, so
    /// the camera sees its stride from the side; the picture is taken mid-stride (see <see cref="TourCaptureSeconds"/>).
    /// </summary>
    public static ScriptedInput SmokeTour() => new();

    /// <summary>Game seconds into the sandbox at which the smoke picture is taken.</summary>
    public const double TourCaptureSeconds = 1.6;

    /// <summary>Drives the smoke tour by game time (called after each frame).</summary>
    public static void SteerTour(ScriptedInput input, Runtime runtime)
    {
        double t = runtime.Time.GameSeconds;
        if (t >= 0.5 && !_running)
        {
            _running = true;
            input.KeyDown(Key.D);
        }
    }

    private static bool _running;

    /// <summary>Frame times of a run, reported as a line at the end (the first second is left out: loading and warm-up).</summary>
    public sealed class FrameLog
    {
        private readonly List<double> _ms = new();

        public void Add(long index, double milliseconds)
        {
            if (index >= 60) _ms.Add(milliseconds);
        }

        public void Report(Log log)
        {
            if (_ms.Count == 0) return;
            var sorted = _ms.OrderBy(x => x).ToArray();
            double median = sorted[sorted.Length / 2];
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
            log.Info($"character sandbox: {sorted.Length} frames, median {median:0.00} ms ({1000.0 / median:0.0} fps), 99th percentile {p99:0.00} ms");
        }
    }
}
