/*
 * Checks the order and number of the callbacks a Behaviour gets as scenes load, objects go on and
 * off, are added or destroyed, scenes change and the host quits. Most tests build the same
 * five-object tree with a Probe on each object; probes write "name.event" lines into the world's
 * journal, and Take returns the lines since the last Take and empties it. A Take whose result is
 * unused therefore only clears the journal before the part under test. Routines, delayed calls and
 * tweens are checked too, as they end with the objects they belong to.
 */
using System.Collections;
using Engine.Tests.Support;
using Kestrow.Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    // A ─ B
    //   └ C ─ D
    // E
    private static World Tree(out Dictionary<string, Probe> p, Action<Dictionary<string, Probe>>? before = null)
    {
        // A lambda cannot capture an out parameter, so the builder fills this local, which is
        // handed out at the end.
        var probes = new Dictionary<string, Probe>();
        var w = new World((s, w) =>
        {
            var a = s.Add(new SceneObject("A"));
            a.CreateChild("B");
            a.CreateChild("C").CreateChild("D");
            s.Add(new SceneObject("E"));
            foreach (var name in new[] { "A", "B", "C", "D", "E" })
                probes[name] = w.AddProbe(FindAny(s, name)!);
            // Runs before the scene wakes, so a probe disabled here is created but not enabled.
            before?.Invoke(probes);
        });
        p = probes;
        return w;
    }

    /// <summary>
    /// Finds the first object of that name, depth first, or null. Sleeping objects are found as
    /// well, which the tests need to wake C and D again.
    /// </summary>
    private static SceneObject? FindAny(Scene s, string name)
    {
        return Walk(s.Roots, name);

        static SceneObject? Walk(IEnumerable<SceneObject> objs, string name)
        {
            foreach (var o in objs)
            {
                if (o.Name == name) return o;
                var f = Walk(o.Transform.Children.Select(c => c.Owner), name);
                if (f != null) return f;
            }
            return null;
        }
    }

    [Fact]
    public void Scene_load_creates_then_enables_in_tree_order_and_starts_on_the_first_frame_once()
    {
        var w = Tree(out _);
        // Creation is a full pass over the tree before the first enable, so every object has been
        // created by the time any enabled callback runs.
        Assert.Equal(new[]
        {
            "A.created", "B.created", "C.created", "D.created", "E.created",
            "A.enabled", "B.enabled", "C.enabled", "D.enabled", "E.enabled",
        }, w.Take());

        w.Step();
        Assert.Equal(new[]
        {
            "A.started", "B.started", "C.started", "D.started", "E.started",
            "A.update", "B.update", "C.update", "D.update", "E.update",
        }, w.Take());

        w.Step();
        Assert.Equal(new[] { "A.update", "B.update", "C.update", "D.update", "E.update" }, w.Take());
    }

    /// <summary>
    /// StartScene runs the pending starts without a frame. The frame after it must not repeat them,
    /// and B, disabled at the time, must still get its own later.
    /// </summary>
    [Fact]
    public void Starting_the_scene_before_the_first_frame_runs_each_start_once_and_the_frame_only_updates()
    {
        var w = Tree(out var p, probes => probes["B"].Enabled = false);
        w.Take();
        w.Host.StartScene();
        Assert.Equal(new[] { "A.started", "C.started", "D.started", "E.started" }, w.Take());

        w.Step();
        Assert.Equal(new[] { "A.update", "C.update", "D.update", "E.update" }, w.Take());
        // One disabled at the time still starts when it is first enabled.
        p["B"].Enabled = true;
        w.Step();
        Assert.Equal(new[] { "B.enabled", "B.started", "A.update", "B.update", "C.update", "D.update", "E.update" }, w.Take());
    }

    [Fact]
    public void Deactivation_disables_everything_beneath_and_reactivation_only_reenables()
    {
        var w = Tree(out var p);
        w.Step();
        w.Take();

        FindAny(w.Scene, "C")!.SetActive(false);
        // Parents come before children on the way down as well, the same order as enabling.
        Assert.Equal(new[] { "C.disabled", "D.disabled" }, w.Take());
        Assert.False(p["D"].IsActiveAndEnabled);
        Assert.True(p["D"].Enabled); // its own flag is untouched

        w.Step(3);
        Assert.DoesNotContain(w.Take(), e => e.StartsWith('C') || e.StartsWith('D'));

        // Deactivating an object beneath an inactive one changes nothing that is live.
        FindAny(w.Scene, "D")!.SetActive(false);
        Assert.Empty(w.Take());
        // Puts D's own flag back, or waking C below would leave D asleep.
        FindAny(w.Scene, "D")!.SetActive(true);
        Assert.Empty(w.Take());

        FindAny(w.Scene, "C")!.SetActive(true);
        Assert.Equal(new[] { "C.enabled", "D.enabled" }, w.Take());
        w.Step();
        Assert.Equal(new[] { "A.update", "B.update", "C.update", "D.update", "E.update" }, w.Take());
        // Waking again brings back enabled and update but no second start.
        Assert.All(p.Values, x => Assert.Equal(1, x.Starts));
    }

    [Fact]
    public void An_object_inactive_at_load_wakes_fully_when_first_activated()
    {
        var w = Tree(out var p, _ => { });
        var x = FindAny(w.Scene, "B")!.CreateChild("X");
        // Put to sleep before the probe is added; on a live object the probe would be created at
        // once.
        x.SetActive(false);
        var px = w.AddProbe(x);
        w.Step();
        Assert.DoesNotContain(w.Take(), e => e.StartsWith("X."));

        x.SetActive(true);
        Assert.Equal(new[] { "X.created", "X.enabled" }, w.Take());
        w.Step();
        var frame = w.Take();
        Assert.Equal("X.started", frame[0]); // starts run before any update of the frame
        Assert.Contains("X.update", frame);
        Assert.Equal(1, px.Starts);
    }

    [Fact]
    public void Components_added_to_a_live_object_wake_at_once_and_start_next_frame()
    {
        var w = Tree(out _);
        w.Step();
        w.Take();

        var late = w.AddProbe(FindAny(w.Scene, "D")!, "late");
        Assert.Equal(new[] { "late.created", "late.enabled" }, w.Take());
        w.Step();
        // The start waits for the next frame, and the first update follows in that same frame.
        Assert.Equal("late.started", w.Take()[0]);
        Assert.Equal(1, late.Updates);

        // On an inactive object the component sleeps until the object is activated.
        var e = FindAny(w.Scene, "E")!;
        e.SetActive(false);
        w.Take();
        w.AddProbe(e, "sleeper");
        Assert.Empty(w.Take());
        e.SetActive(true);
        // E's probe was created at load and is only enabled, while the sleeper is created first.
        // The creation pass comes before the enable pass here too.
        Assert.Equal(new[] { "sleeper.created", "E.enabled", "sleeper.enabled" }, w.Take());
    }

    /// <summary>
    /// The Enabled flag differs from an inactive object: a disabled behaviour on a live object is
    /// still created at load, and only its enable, start and updates wait.
    /// </summary>
    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_only_once_enabled()
    {
        var w = Tree(out var p, probes => probes["B"].Enabled = false);
        Assert.Contains("B.created", w.Journal);
        Assert.DoesNotContain("B.enabled", w.Journal);
        w.Step(5);
        Assert.Equal(0, p["B"].Starts);
        Assert.Equal(0, p["B"].Updates);
        w.Take();

        p["B"].Enabled = true;
        Assert.Equal(new[] { "B.enabled" }, w.Take());
        w.Step();
        // Five frames passed while it was disabled, so its start falls in the sixth.
        Assert.Equal(6, p["B"].StartFrame);
        Assert.Equal(1, p["B"].Updates);
        w.Take();

        p["B"].Enabled = false;
        Assert.Equal(new[] { "B.disabled" }, w.Take());
        w.Step();
        p["B"].Enabled = true;
        w.Step();
        Assert.Equal(1, p["B"].Starts);
        // One update in frame 6, none in frame 7 while disabled, one in frame 8.
        Assert.Equal(2, p["B"].Updates);
    }

    [Fact]
    public void Objects_added_during_an_update_wake_at_once_but_first_update_next_frame()
    {
        var w = Tree(out var p);
        Probe? spawned = null;
        p["B"].OnTick = b =>
        {
            // The tick runs every frame, so without this check the second frame would add another
            // pair.
            if (spawned != null) return;
            spawned = w.AddProbe(b.Scene.Add(new SceneObject("N")));
            w.AddProbe(b.Owner.CreateChild("K")); // a child of an object already updated this frame
        };
        w.Step();
        var first = w.Take();
        Assert.Equal(new[] { "N.created", "N.enabled", "K.created", "K.enabled" },
            first.Where(e => e.StartsWith("N.") || e.StartsWith("K.")).ToArray());
        // N stands after B among the roots, so the running update could have reached it, yet it
        // has to wait for its start in the next frame.
        Assert.Equal(0, spawned!.Updates);

        w.Step();
        var second = w.Take();
        // Starts follow the order in which the probes were added: K lies earlier in the tree,
        // under B, but starts after N.
        Assert.Equal(new[] { "N.started", "K.started" }, second.Take(2).ToArray());
        Assert.Equal(1, spawned.Updates);
    }

    [Fact]
    public void Deactivating_a_later_object_during_an_update_skips_its_update_that_frame()
    {
        var w = Tree(out var p);
        w.Step();
        w.Take();
        p["A"].OnTick = _ => FindAny(w.Scene, "E")!.SetActive(false);
        w.Step();
        // E is disabled right away, in the middle of A's update, and the same pass then leaves it
        // out.
        Assert.Equal(new[] { "A.update", "E.disabled", "B.update", "C.update", "D.update" }, w.Take());
    }

    [Fact]
    public void Application_events_arrive_at_the_start_of_the_next_frame_to_live_behaviours()
    {
        var w = Tree(out _);
        w.Step();
        FindAny(w.Scene, "C")!.SetActive(false);
        w.Take();

        w.Host.SetPaused(true);
        w.Host.SetFocused(false);
        w.Host.SetPaused(true); // no change, no second callback
        // The calls only queue the events; nothing arrives outside a frame.
        Assert.Empty(w.Take());

        w.Step();
        var frame = w.Take();
        // Events come in the order of the host calls, each going to all live behaviours before the
        // next, and ahead of the frame's updates. C and D are asleep and hear nothing.
        Assert.Equal(new[]
        {
            "A.paused", "B.paused", "E.paused",
            "A.unfocused", "B.unfocused", "E.unfocused",
            "A.update", "B.update", "E.update",
        }, frame);

        w.Host.SetFocused(true);
        w.Host.SetPaused(false);
        w.Step();
        // The calls were made the other way round this time, and so are the events.
        Assert.Equal(new[] { "A.focused", "B.focused", "E.focused", "A.resumed", "B.resumed", "E.resumed" },
            w.Take().Where(e => !e.EndsWith(".update")).ToArray());
    }

    [Fact]
    public void Quit_tells_live_behaviours_then_saves_the_store_once_and_stops_the_frames()
    {
        var prefs = new MemoryPreferenceStore();
        var probes = new Dictionary<string, Probe>();
        var w = new World((s, w) =>
        {
            probes["A"] = w.AddProbe(s.Add(new SceneObject("A")));
            var off = s.Add(new SceneObject("Off"));
            // Sleeping from the start, so it must get no quit event.
            off.SetActive(false);
            probes["Off"] = w.AddProbe(off);
        }, prefs);
        w.Step();
        w.Take();
        // Starts at -1 so that a handler that never ran cannot pass for a save count of 0.
        var saveCountAtQuit = -1;
        // Values written by a quit handler must reach the save.
        var quitter = new QuitWriter();
        w.Scene.Add(new SceneObject("Q")).AddComponent(quitter);
        quitter.OnQuit = () => { prefs.SetInt("written-at-quit", 7); saveCountAtQuit = prefs.SaveCount; };

        w.Host.Quit();
        w.Host.Quit();
        // The second Quit adds no event. The quitter is not a probe and writes nothing to the
        // journal.
        Assert.Equal(new[] { "A.quit" }, w.Take());
        // No save had happened while the handler ran, so the one save comes after it and includes
        // the value written there.
        Assert.Equal(0, saveCountAtQuit);
        Assert.Equal(1, prefs.SaveCount);
        Assert.True(w.Host.HasQuit);

        var frames = w.Clock.FrameCount;
        w.Step(3);
        // Stepping after quitting does not even count frames.
        Assert.Equal(frames, w.Clock.FrameCount);
        Assert.Empty(w.Take());
    }

    /// <summary>
    /// Runs a given action on quit, so a test can look at the store at that very moment.
    /// </summary>
    private sealed class QuitWriter : Behaviour
    {
        public Action? OnQuit;
        protected override void OnAppQuit() => OnQuit?.Invoke();
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        var w = Tree(out var p);
        // With this off, the host counts and logs an exception from a callback instead of letting
        // it reach the test.
        w.Host.RethrowExceptions = false;
        p["B"].OnTick = _ => throw new InvalidOperationException("boom");
        w.Step(2);
        Assert.Equal(2, w.Host.ExceptionCount);
        // E comes after B in the frame, so its two updates show that each frame went on past the
        // exception.
        Assert.Equal(2, p["E"].Updates);
        Assert.Contains(w.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom") && e.Message.Contains("'B'"));
    }

    /// <summary>
    /// Destroying C must also end what hangs on its tree: a routine, a delayed call, a tween on a
    /// transform and a tween tied to a component.
    /// </summary>
    [Fact]
    public void Destroying_an_object_disables_then_destroys_its_tree_and_forgets_it()
    {
        var w = Tree(out var p);
        w.Step();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = p["D"].StartRoutine(Tick());
        // Due after six frames; only one passes before C is destroyed.
        p["D"].CallLater(nameof(Probe.Ping), 0.1f);
        var c = FindAny(w.Scene, "C")!;
        var move = w.Host.Tweens.Move(p["D"].Transform, new System.Numerics.Vector3(5, 0, 0), 1);
        var fade = w.Host.Tweens.Value(0, 1, 1, _ => { }).SetTarget(p["C"]);
        w.Step();
        Assert.True(move.IsActive && fade.IsActive);
        w.Take();

        w.Scene.Destroy(c);
        Assert.False(move.IsActive); // tweens on the tree's transforms and components die with it
        Assert.False(fade.IsActive);
        // The whole tree is disabled before the first object is destroyed, parents first in both
        // passes.
        Assert.Equal(new[] { "C.disabled", "D.disabled", "C.destroyed", "D.destroyed" }, w.Take());
        Assert.True(c.IsDestroyed && p["D"].IsDestroyed);
        Assert.False(r.IsRunning);
        // Only B is left under A.
        Assert.Single(FindAny(w.Scene, "A")!.Transform.Children);
        Assert.Null(w.Scene.Find("D"));
        // Waking or destroying an object that is already destroyed must do nothing, and must not
        // throw.
        c.SetActive(true);
        w.Scene.Destroy(c);
        w.Step(10);
        Assert.DoesNotContain(w.Take(), e => e.StartsWith('C') || e.StartsWith('D'));
        // One tick when the routine was started and one in the single frame before the destroy.
        Assert.Equal(2, ticks);
        // The ten frames since would have been enough for the 0.1 s call, so it was dropped and
        // not merely late.
        Assert.Equal(0, p["D"].CallCount);

        // Never woken: nothing to disable or destroy. A later object destroyed mid-frame skips its update.
        var sleeper = w.Scene.Add(new SceneObject("Z"));
        sleeper.SetActive(false);
        w.AddProbe(sleeper);
        w.Scene.Destroy(sleeper);
        Assert.Empty(w.Take());
        p["A"].OnTick = _ => w.Scene.Destroy(FindAny(w.Scene, "E")!);
        w.Step();
        // Destruction is immediate: both of E's events come before B's update, not at the end of
        // the frame.
        Assert.Equal(new[] { "A.update", "E.disabled", "E.destroyed", "B.update" }, w.Take());
        Assert.DoesNotContain(FindAny(w.Scene, "E"), w.Scene.Roots);
    }

    [Fact]
    public void A_scene_change_destroys_the_old_objects_and_keeps_survivors_running()
    {
        var probes = new Dictionary<string, Probe>();
        var w = new World((s, w) =>
        {
            probes["Old"] = w.AddProbe(s.Add(new SceneObject("Old")));
            var keep = s.Add(new SceneObject("Keep") { SurvivesSceneChange = true });
            // Only the root is marked as surviving; Kid, its child, goes along with it.
            probes["Keep"] = w.AddProbe(keep);
            probes["Kid"] = w.AddProbe(keep.CreateChild("Kid"));
        });
        w.Host.RegisterScene("Next", s => w.AddProbe(s.Add(new SceneObject("New"))));
        w.Step();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = probes["Kid"].StartRoutine(Tick());
        // Due after 12 frames, so the wait runs across the scene change.
        probes["Keep"].CallLater(nameof(Probe.Ping), 0.2f);
        // Pooled the usual way: made live, then put to sleep before its first frame.
        var pooled = w.Scene.Add(new SceneObject("Pooled") { SurvivesSceneChange = true });
        var pp = w.AddProbe(pooled);
        pooled.SetActive(false);
        w.Take();

        w.Host.LoadScene("Next");
        w.Step();
        var change = w.Take();
        // The old scene is torn down before the new one is created, and the survivors get no
        // lifecycle event at all.
        Assert.Equal(new[] { "Old.disabled", "Old.destroyed", "New.created", "New.enabled" },
            change.Where(e => !e.EndsWith(".update")).ToArray());
        Assert.Equal("Next", w.Host.Scene!.Name);
        Assert.Contains(w.Host.Scene.Roots, o => o.Name == "Keep");
        // Survivors belong to the new scene, children included.
        Assert.Same(w.Host.Scene, probes["Kid"].Owner.Scene);

        w.Step(12);
        var after = w.Take();
        Assert.Contains("Keep.update", after);
        Assert.Contains("New.started", after);
        Assert.DoesNotContain(after, e => e.StartsWith("Old."));
        Assert.True(r.IsRunning);
        // One tick at the start, one in the frame of the change and twelve after it.
        Assert.Equal(14, ticks);
        Assert.Equal(1, probes["Keep"].CallCount);

        pooled.SetActive(true);
        w.Step();
        // The start still owed to the pooled object outlives the scene change and runs on the
        // first frame after it wakes.
        Assert.Equal(1, pp.Starts);
        Assert.Equal(1, pp.Updates);
    }

    /// <summary>
    /// Adds its tag once when started and once per frame after that, so the log shows which
    /// routines still run.
    /// </summary>
    private static IEnumerator Forever(List<string> log, string tag)
    {
        while (true)
        {
            log.Add(tag);
            yield return null;
        }
    }

    [Fact]
    public void Deactivation_stops_the_routines_of_every_behaviour_beneath_for_good()
    {
        var w = Tree(out var p);
        w.Step();
        var ticks = new List<string>();
        var rc = p["C"].StartRoutine(Forever(ticks, "C"));
        var rd = p["D"].StartRoutine(Forever(ticks, "D"));
        var ra = p["A"].StartRoutine(Forever(ticks, "A"));
        w.Step(2);
        // Drops the ticks from before the deactivation, so the log covers only what follows.
        ticks.Clear();

        FindAny(w.Scene, "C")!.SetActive(false);
        Assert.False(rc.IsRunning);
        Assert.False(rd.IsRunning);
        Assert.True(ra.IsRunning);
        w.Step(2);
        FindAny(w.Scene, "C")!.SetActive(true);
        w.Step(2);
        // Two frames with C asleep and two after it woke, with only A ticking: waking does not
        // bring stopped routines back.
        Assert.Equal(new[] { "A", "A", "A", "A" }, ticks);
    }
}
