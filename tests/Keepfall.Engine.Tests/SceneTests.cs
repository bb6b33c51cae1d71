/*
 * Checks scene loads, template copies and object look-ups on a headless host. In the load test,
 * scene zero creates a Manager and a Loader; the Loader asks for scene one on its first frame, and
 * scene one brings a second Manager that has to give way to the first. The other tests build small
 * scenes and query the runtime directly. Manager.Instance is static and so outlives a host, which
 * is why the load test clears it before booting.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class SceneTests
{
    /// <summary>A manager that keeps one instance per run, like the game's process-wide ones.</summary>
    private sealed class Manager : Behaviour
    {
        public static Manager? Instance;
        protected override void OnCreate()
        {
            // The reference can outlast the object it points to, so IsLive decides whether the
            // slot may be taken over. While the first manager lives, a later copy destroys its own
            // object.
            if (Instance == null || !Instance.IsLive()) Instance = this;
            else if (Instance != this) Destroy(SceneObject);
            KeepAcrossLoads(SceneObject);
        }
    }

    private sealed class Loader : Behaviour
    {
        public int Next;
        public SceneLoad? Load;
        /// <summary>
        /// Waiting for the first frame lets scene zero come up before its replacement is requested.
        /// </summary>
        protected override void OnFirstFrame() => Load = Scenes.LoadSceneInBackground(Next);
    }

    [Fact]
    public void SurvivorsOutliveLoadsAndALaterCopyRemovesItself()
    {
        var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(0, new DelegateSceneRecipe("zero", s =>
            {
                s.Create("manager").AddComponent<Manager>();
                s.Create("loader").AddComponent<Loader>().Next = 1;
            }));
            rt.Scenes.Register(1, new DelegateSceneRecipe("one", s =>
            {
                s.Create("manager").AddComponent<Manager>();
                s.Create("thing");
            }));
        });
        using var _ = host;
        Manager.Instance = null;
        host.Boot();
        var first = Manager.Instance;
        Assert.NotNull(first);
        // The load runs in the background, so the test waits for the active scene to change
        // instead of counting frames.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene!.BuildIndex == 1, 1));
        host.Step();
        Assert.Same(first, Manager.Instance);
        Assert.True(first!.IsLive());
        Assert.Single(host.Runtime.FindObjectsOfType<Manager>());
        Assert.NotNull(host.Runtime.Find("thing"));
        // The loader was not kept across loads, so it goes with scene zero; only the manager
        // survives.
        Assert.Null(host.Runtime.Find("loader"));
    }

    [Fact]
    public void TemplateCopiesAreFreshAndNamedClone()
    {
        int built = 0;
        var t = new Template("Crate", () =>
        {
            built++;
            var o = new SceneObject("Crate");
            _ = new SceneObject("lid", o.Transform);
            return o;
        });
        using var host = Scenes.With(_ => { });
        var a = host.Runtime.Instantiate(t, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = host.Runtime.Instantiate(t);
        // The builder ran once per copy, so the copies do not share the crate or its lid.
        Assert.Equal(2, built);
        Assert.Equal("Crate(Clone)", a.Name);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        // Both copies have the same name, and the look-up gives the one made first.
        Assert.Same(a, host.Runtime.Find("Crate(Clone)"));
    }

    [Fact]
    public void LookUpsSeeOnlySwitchedOnObjects()
    {
        using var host = Scenes.With(s =>
        {
            var a = s.Create("a");
            a.Tag = "Player";
            var hidden = s.Create("hidden");
            // It shares the tag with the other object, so a single match can only come from its
            // being switched off.
            hidden.Tag = "Player";
            hidden.SetActive(false);
        });
        Assert.Equal("a", host.Runtime.FindWithTag("Player")!.Name);
        Assert.Single(host.Runtime.FindAllWithTag("Player"));
        Assert.Null(host.Runtime.Find("hidden"));
    }
}
