using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>Records every lifecycle call it gets into a shared journal, as "name:call".</summary>
public sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public bool ThrowInFrame;

    private void Note(string call) => Journal.Add($"{Name}:{call}");

    protected override void OnCreate() => Note("create");
    protected override void OnSwitchedOn() => Note("on");
    protected override void OnSwitchedOff() => Note("off");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame()
    {
        if (ThrowInFrame) throw new InvalidOperationException("boom");
        Note("frame");
    }
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>Runs a routine given by the test and counts its resumptions.</summary>
public sealed class RoutineHost : Behaviour
{
    public int Resumes;
    public bool Finished;

    public IEnumerator WaitThenFinish(Wait wait)
    {
        yield return wait;
        Finished = true;
    }

    public IEnumerator Forever()
    {
        while (true)
        {
            Resumes++;
            yield return null;
        }
    }
}

public static class Scenes
{
    /// <summary>A host whose scene 0 is built by <paramref name="build"/>.</summary>
    public static HeadlessHost With(Action<SceneBuilder> build, int seed = 1)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("test", build)), seed);
        host.Boot();
        return host;
    }
}
