/*
 * Runs small scenes on a headless host and checks when behaviour callbacks come and in which
 * order. Each test builds its scene through Scenes.With, where probes add "name:call" lines to a
 * shared journal, then steps the host or switches objects and compares the journal with the lines
 * it expects. Clearing the journal between phases limits a comparison to the calls made since.
 * Killer supplies a destruction asked for in the middle of a frame.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void SceneObjectsAreAllCreatedBeforeAnyIsSwitchedOnAndCalledInTreeOrder()
    {
        var journal = new List<string>();
        using var host = Scenes.With(s =>
        {
            var a = s.Create("a");
            a.AddComponent<Probe>().Journal = journal;
            // b hangs under a and is made before c, so a walk down the tree gives a, b, c, while
            // one level by level would give a, c, b.
            var b = new SceneObject("b", a.Transform);
            b.AddComponent<Probe>().Journal = journal;
            var c = s.Create("c");
            c.AddComponent<Probe>().Journal = journal;
        });
        // No step has run yet: creation and switching on are finished by the time the scene is up.
        Assert.Equal(new[] { "a:create", "b:create", "c:create", "a:on", "b:on", "c:on" }, journal);

        journal.Clear();
        host.Step(0.02);
        // First frame calls come before frame calls, which come before after-frame calls; physics-step
        // calls only start once a behaviour has had its first frame.
        Assert.Equal(new[] { "a:first", "b:first", "c:first", "a:frame", "b:frame", "c:frame", "a:after", "b:after", "c:after" }, journal);

        journal.Clear();
        host.Step(0.02);
        Assert.Equal(new[] { "a:step", "b:step", "c:step", "a:frame", "b:frame", "c:frame", "a:after", "b:after", "c:after" }, journal);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnlyWhenFirstSwitchedOn()
    {
        var journal = new List<string>();
        SceneObject? x = null;
        using var host = Scenes.With(s =>
        {
            x = s.Create("x");
            x.AddComponent<Probe>().Journal = journal;
            // Switched off while the scene is still being built, so the object enters play
            // inactive and not even its creation call is made.
            x.SetActive(false);
        });
        host.Step();
        Assert.Empty(journal);
        // Both calls come inside SetActive itself, since no step runs before the journal is
        // compared.
        x!.SetActive(true);
        Assert.Equal(new[] { "x:create", "x:on" }, journal);
        x.SetActive(false);
        x.SetActive(true);
        Assert.Equal(new[] { "x:create", "x:on", "x:off", "x:on" }, journal);
        host.Step();
        Assert.Contains("x:first", journal);
    }

    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        SceneObject? parent = null;
        using var host = Scenes.With(s =>
        {
            parent = s.Create("p");
            var child = new SceneObject("c", parent.Transform);
            // The child alone carries a probe, so its lines show that destroying the parent takes
            // the child along.
            child.AddComponent<Probe>().Journal = journal;
            s.Create("killer").AddComponent<Killer>().Victim = () => parent;
        });
        host.Step();
        // The child is gone for every check at once and removed, with its calls, at the end of the frame.
        Assert.False(parent!.IsAlive);
        Assert.Null(host.Runtime.Find("c"));
        Assert.Contains("c:destroyed", journal);
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
        Assert.DoesNotContain(host.Runtime.Scenes.ActiveScene!.Roots, r => r.Name == "p");
    }

    private sealed class Killer : Behaviour
    {
        public Func<SceneObject?> Victim = () => null;
        protected override void OnFrame()
        {
            var v = Victim();
            // The victim variable still refers to the destroyed object in later frames, so this
            // check keeps Destroy from being called on it again.
            if (v.IsLive()) Destroy(v);
        }
    }

    [Fact]
    public void ThrowingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        using var host = Scenes.With(s =>
        {
            var bad = s.Create("bad").AddComponent<Probe>();
            bad.Journal = journal;
            bad.ThrowInFrame = true;
            // Made after the bad one, so its frame call shows that the exception did not cut the
            // round short.
            s.Create("good").AddComponent<Probe>().Journal = journal;
        });
        Assert.Throws<UnexpectedEngineErrorException>(() => host.Step());
        Assert.Contains("good:frame", journal);
        Assert.Contains(host.Memory.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'bad' Probe.OnFrame threw InvalidOperationException: boom"));

        // With the text announced beforehand, the same logged error no longer makes Step throw.
        host.ExpectError("Probe.OnFrame threw");
        host.Step();
        Assert.Equal(2, journal.Count(j => j == "good:frame"));
    }
}
