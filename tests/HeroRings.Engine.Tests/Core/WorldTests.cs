/*
 * Checks how a world keeps its objects, statics, templates, resources and scenes, and the ranges
 * of the random source. Most tests fill an AssetCatalog with delegates, build a host on it, and
 * then act on the world directly or inside host.Run, which makes that world current for code
 * relying on it, such as new GameObject. Removal and scene changes take effect when a frame ends,
 * so those tests step the host before looking at the result. Failed lookups and builds give null
 * plus an error line, which has to be announced through ExpectErrors where the host would
 * otherwise throw.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;

namespace HeroRings.Engine.Tests.Core;

public class WorldTests
{
    private sealed class Singleton : Behaviour
    {
        /// <summary>
        /// One static field serves all worlds: the value read or written belongs to the world that
        /// is current, and is null when there is none.
        /// </summary>
        private static readonly WorldStatic<Singleton> Instance = new();
        public static Singleton? In => Instance.Value;
        public int Ticks;

        protected override void Awake() => Instance.Value = this;
        protected override void Update() => Ticks++;
        /// <summary>
        /// Adds 100 against Update's 1, so a single total shows both counts: 103 is three updates
        /// and one timer call.
        /// </summary>
        public void Tick() => Ticks += 100;
    }

    [Fact]
    public void Two_worlds_in_one_process_never_see_each_others_objects_timers_or_statics()
    {
        var a = TestHosts.New(name: "a");
        var b = TestHosts.New(name: "b");
        var sa = a.Add<Singleton>("only-in-a");
        a.Run(() => new GameObject("tagged") { Tag = "Player" });
        var sb = b.Add<Singleton>("only-in-b");
        sa.Invoke("Tick", 0f);

        // Steps both hosts together, three frames each, so anything leaking between the worlds has
        // a chance to show.
        HeadlessHost.StepAll(new[] { a, b }, 3);

        Assert.Same(sa, a.Run(() => Singleton.In));
        Assert.Same(sb, b.Run(() => Singleton.In));
        Assert.Null(b.Find("only-in-a"));
        Assert.Empty(b.Run(() => GameObject.FindGameObjectsWithTag("Player")));
        Assert.Equal(103, sa.Ticks);
        Assert.Equal(3, sb.Ticks);
        Assert.Null(Singleton.In); // no world is current out here
    }

    [Fact]
    public void Finding_by_tag_into_a_kept_buffer_holds_this_frames_objects_only()
    {
        // Callers keep one buffer across frames; one that grew every frame kept every removed object alive.
        var host = TestHosts.New();
        var first = host.Run(() => new GameObject("first") { Tag = "Player" });
        var buffer = new List<GameObject>();
        host.Run(() => host.World.FindGameObjectsWithTag("Player", buffer));
        host.Run(() => host.World.Destroy(first));
        // Destroy only marks the object until the frame ends, so the step is needed before it
        // stops being found.
        host.Step();
        var second = host.Run(() => new GameObject("second") { Tag = "Player" });

        host.Run(() => host.World.FindGameObjectsWithTag("Player", buffer));
        // The search clears the buffer before filling it; otherwise the removed first object would
        // still be in front.
        Assert.Equal([second], buffer);
        // A tag without matches must clear the buffer too, not leave the previous result in it.
        host.Run(() => host.World.FindGameObjectsWithTag("Nobody", buffer));
        Assert.Empty(buffer);
    }

    [Fact]
    public void Templates_build_by_name_and_a_missing_template_is_an_error_line()
    {
        var assets = new AssetCatalog().AddTemplate("Box", go =>
        {
            go.Tag = "Box";
            go.AddComponent<Recorder>();
            var child = go.World.CreateObject("lid", go.Transform);
            // The offset is relative to the parent: with the root placed at (5, 0, 0) the lid ends
            // up at (5, 1, 0).
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
        });
        var host = TestHosts.New(assets);
        var box = host.Run(() => host.World.Instantiate("Box", new Vector3(5, 0, 0), Quaternion.Identity));
        Assert.NotNull(box);
        Assert.Equal("Box", box!.Tag);
        Assert.Equal(new Vector3(5, 1, 0), box.Transform.GetChild(0).Position);
        // Both calls have already happened when Instantiate returns, without a step in between.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, box.GetComponent<Recorder>()!.Journal);

        using (host.ExpectErrors("no template named \"Nope\""))
            Assert.Null(host.Run(() => host.World.Instantiate("Nope")));
        Assert.Contains(host.Log.Lines, l => l.Text == "Instantiate: no template named \"Nope\"");
    }

    [Fact]
    public void A_template_that_throws_gives_nothing_and_an_error_line()
    {
        var assets = new AssetCatalog().AddTemplate("Broken", _ => throw new InvalidOperationException("no sprite"));
        var host = TestHosts.New(assets);
        host.ExpectErrors("Instantiate: template \"Broken\" failed to build");
        Assert.Null(host.Run(() => host.World.Instantiate("Broken")));
        Assert.Contains(host.Log.Lines, l => l.Text == "Instantiate: template \"Broken\" failed to build: InvalidOperationException: no sprite");
        // The half-built object may still be listed, but only if it is already marked as
        // destroyed.
        Assert.DoesNotContain(host.World.Objects, o => !o.IsDestroyed && o.Name == "Broken");
    }

    [Fact]
    public void Resources_of_the_wrong_type_or_missing_give_null_and_an_error_line()
    {
        // The factory returns a string, so asking for a Version finds the name but fails on the
        // type.
        var assets = new AssetCatalog().AddResource("GameSetting", _ => "not a settings object").AddTemplate("Dice", _ => { });
        var host = TestHosts.New(assets);
        host.ExpectErrors("Resources: ");
        Assert.Null(host.World.LoadResource<Version>("GameSetting"));
        Assert.Null(host.World.LoadResource<Template>("Missing"));
        // Templates are found by the same lookup as resources, so "Dice" needs no AddResource.
        Assert.NotNull(host.World.LoadResource<Template>("Dice"));
        Assert.Contains(host.Log.Lines, l => l.Text == "Resources: \"GameSetting\" is a String, not a Version");
        Assert.Contains(host.Log.Lines, l => l.Text == "Resources: no resource named \"Missing\"");
    }

    [Fact]
    public void Loading_a_scene_replaces_objects_at_the_end_of_the_frame_except_those_kept()
    {
        var assets = new AssetCatalog()
            .AddScene("one", w => w.CreateObject("in-one"))
            .AddScene("two", w => w.CreateObject("in-two"));
        var host = TestHosts.New(assets);
        host.LoadScene("one");
        var kept = host.Run(() => new GameObject("manager"));
        host.World.DontDestroyOnLoad(kept);
        host.World.LoadScene("two");
        // The call only asks for the change. The old scene's objects stay until the step below
        // ends.
        Assert.NotNull(host.Find("in-one"));
        host.Step();
        Assert.Null(host.Find("in-one"));
        Assert.NotNull(host.Find("in-two"));
        Assert.Same(kept, host.Find("manager"));
        Assert.Equal("two", host.World.SceneName);

        host.ExpectErrors("no scene named \"three\"");
        // An unknown name is refused at the call, before any removal, so the later step leaves
        // scene "two" in place.
        host.World.LoadScene("three");
        Assert.Contains(host.Log.Lines, l => l.Text == "LoadScene: no scene named \"three\"");
        host.Step();
        Assert.Equal("two", host.World.SceneName);
    }

    [Fact]
    public void Scene_objects_wake_after_the_whole_scene_is_built()
    {
        var order = new List<string>();
        var assets = new AssetCatalog().AddScene("s", w =>
        {
            w.CreateObject("first").AddComponent(new Recorder { Journal = order, Label = "first" });
            // This entry lands before "first.Awake", which shows that adding a component during a
            // scene build does not wake it at once.
            order.Add("built first");
            w.CreateObject("second").AddComponent(new Recorder { Journal = order, Label = "second" });
        });
        var host = TestHosts.New(assets);
        host.LoadScene("s");
        Assert.Equal(new[] { "built first", "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable" }, order);
    }

    [Fact]
    public void Random_whole_ranges_exclude_the_maximum_and_real_ranges_include_both_bounds()
    {
        var r = new Engine.Maths.GameRandom(7);
        // 5000 draws over 900 possible values make both ends likely to appear, and the fixed seed
        // makes the outcome the same on each run.
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(100, 1000)).ToArray();
        Assert.Equal(100, ints.Min());
        Assert.Equal(999, ints.Max());
        // Replaces the next three draws in turn: 0 gives the lower bound 2, 1 gives the upper
        // bound 5, and the last 1 serves the whole-number call.
        r.Script(0.0, 1.0, 1.0);
        Assert.Equal(2f, r.Range(2f, 5f));
        Assert.Equal(5f, r.Range(2f, 5f));
        Assert.Equal(9, r.Range(0, 10)); // a scripted 1 is the largest whole number below the maximum
        // An empty range returns its minimum instead of throwing.
        Assert.Equal(3, r.Range(3, 3));
    }
}
