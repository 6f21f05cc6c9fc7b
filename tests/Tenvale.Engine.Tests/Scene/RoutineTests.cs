/*
 * Exercises coroutines on a headless host by stepping frames by hand and comparing a log of marks
 * with the frames expected. Runner's callbacks and the test routines append to one list, each
 * entry ending in the frame number, so the list shows both when and in what order things ran.
 * Starting a routine runs it at once up to its first yield; later steps resume it when its wait is
 * over. Two tests use the reusable Loops enumerator instead, to look at handles and allocation.
 */
using System.Collections;

namespace Tenvale.Engine.Tests.Scene;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly Runner _runner;

    public RoutineTests()
    {
        // A step without its own delta lasts 0.1 s, so expected frame numbers follow from the
        // durations: 0.3 s is three frames.
        _host.DefaultDeltaTime = 0.1f;
        _runner = new GameObject("runner").AddComponent<Runner>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Runner : MonoBehaviour
    {
        public readonly List<string> marks = new();

        protected override void Update() => marks.Add("U" + Time.frameCount);
        protected override void LateUpdate() => marks.Add("L" + Time.frameCount);

        public void Mark(string m) => marks.Add(m + Time.frameCount);
    }

    /// <summary>
    /// Yields the given wait once between two marks; the end mark carries the frame in which the
    /// wait let go.
    /// </summary>
    private IEnumerator Waits(object? wait, string name)
    {
        _runner.Mark(name + "-start@");
        yield return wait;
        _runner.Mark(name + "-end@");
    }

    private List<string> Ends => _runner.marks.Where(m => m.Contains("-end@")).ToList();

    [Fact]
    public void Each_wait_ends_on_its_frame()
    {
        _host.Step();                              // frame 1, time 0.1
        // Both routines start at time 0.1, so they are due at 0.4, in frame 4. The deadline has to
        // be kept per routine, not in the shared object.
        var shared = new WaitForSeconds(0.3f);
        _runner.StartCoroutine(Waits(null, "null"));
        _runner.StartCoroutine(Waits(shared, "secA"));
        _runner.StartCoroutine(Waits(shared, "secB"));   // one wait object shared by two routines
        _runner.StartCoroutine(Waits(new WaitForEndOfFrame(), "eof"));
        _host.Step(5);

        Assert.Equal(new[] { "null-end@2", "eof-end@2", "secA-end@4", "secB-end@4" }, Ends);
        // End of frame comes after LateUpdate of the same frame.
        int late = _runner.marks.IndexOf("L2");
        Assert.True(late >= 0 && late < _runner.marks.IndexOf("eof-end@2"));
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        // Scaled time stands still in frames 1 to 4, while real time reaches 0.2 s in frame 2.
        // Once the scale is 1, the scaled wait still needs its full 0.2 s, which frames 5 and 6
        // supply.
        Time.timeScale = 0f;
        _runner.StartCoroutine(Waits(new WaitForSeconds(0.2f), "scaled"));
        _runner.StartCoroutine(Waits(new WaitForSecondsRealtime(0.2f), "real"));
        _host.Step(4);
        Assert.Equal(new[] { "real-end@2" }, Ends);
        Time.timeScale = 1f;
        _host.Step(2);
        Assert.Equal(new[] { "real-end@2", "scaled-end@6" }, Ends);
    }

    [Fact]
    public void Fixed_waits_resume_once_per_fixed_step()
    {
        int steps = 0;
        IEnumerator Count()
        {
            var wait = new WaitForFixedUpdate();
            while (true)
            {
                yield return wait;
                // Counted after the yield, so starting the routine adds nothing and the total
                // equals the number of resumes.
                steps++;
            }
        }

        _runner.StartCoroutine(Count());
        _host.Step(3, 0.05f);   // 0.15 s: 7 fixed steps of 0.02 s
        Assert.Equal(7, steps);
    }

    [Fact]
    public void Wait_until_is_checked_once_a_frame_after_update()
    {
        bool go = false;
        _runner.StartCoroutine(Waits(new WaitUntil(() => go), "until"));
        _host.Step(3);
        Assert.Empty(Ends);
        // Changed between frames 3 and 4, so the check in frame 4 is the first to see true.
        go = true;
        _host.Step();
        Assert.Equal(new[] { "until-end@4" }, Ends);
        int u = _runner.marks.IndexOf("U4");
        int e = _runner.marks.IndexOf("until-end@4");
        int l = _runner.marks.IndexOf("L4");
        Assert.True(u < e && e < l);
    }

    [Fact]
    public void Nested_routines_run_inline_and_yielding_a_handle_waits_for_it()
    {
        IEnumerator Inner()
        {
            _runner.Mark("inner@");
            yield return null;
            _runner.Mark("inner-done@");
        }

        IEnumerator Outer()
        {
            // An enumerator yielded directly runs inside this routine: it begins in frame 0 with
            // the start, and when it ends in frame 1 Outer goes on in that same frame.
            yield return Inner();
            _runner.Mark("after-nested@");
            // Starts a separate routine, which reaches its first yield still in frame 1; Outer
            // resumes in frame 2, the frame in which that routine ends.
            yield return _runner.StartCoroutine(Inner());
            _runner.Mark("after-handle@");
        }

        Coroutine outer = _runner.StartCoroutine(Outer());
        _host.Step(4);
        Assert.Equal(new[] { "inner@0", "inner-done@1", "after-nested@1", "inner@1", "inner-done@2", "after-handle@2" },
            _runner.marks.Where(m => m.StartsWith("inner", StringComparison.Ordinal) || m.StartsWith("after", StringComparison.Ordinal)));
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_when_the_object_is_deactivated_but_not_when_disabled()
    {
        IEnumerator Forever(string tag)
        {
            while (true)
            {
                _runner.Mark(tag);
                yield return null;
            }
        }

        Coroutine a = _runner.StartCoroutine(Forever("a"));
        _runner.StartCoroutine(Forever("b"));
        _runner.StartCoroutine(Forever("c"));
        _host.Step();
        _runner.StopCoroutine(a);
        // The text is the name of the iterator method, not the tag, so it reaches the routines
        // still running from Forever whatever their tag.
        _runner.StopCoroutine("Forever");
        _host.Step();
        Assert.DoesNotContain("a2", _runner.marks);
        Assert.DoesNotContain("b2", _runner.marks);

        _runner.StartCoroutine(Forever("d"));
        // Disabling leaves routines alone: d, started in frame 2, still marks frame 3.
        _runner.enabled = false;
        _host.Step();
        Assert.Contains("d3", _runner.marks);

        // Deactivating ends the routines for good; switching the object back on before the next
        // step does not revive them.
        _runner.gameObject.SetActive(false);
        _runner.gameObject.SetActive(true);
        _host.Step();
        Assert.DoesNotContain("d4", _runner.marks);
        Assert.Equal(0, Coroutines.ActiveCount);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_others_go_on()
    {
        IEnumerator Bad()
        {
            yield return null;
            // Reached in frame 1, while the other routine waits until frame 2. The logged error
            // has to name the object as well as the exception.
            throw new InvalidOperationException("boom");
        }

        Coroutine bad = _runner.StartCoroutine(Bad());
        _runner.StartCoroutine(Waits(new WaitForSeconds(0.2f), "ok"));
        _host.Step(3);
        Assert.True(bad.IsDone);
        Assert.Single(Ends);
        Assert.Contains(_host.Errors, e => e.Contains("boom") && e.Contains("runner"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_returns_a_finished_handle()
    {
        _runner.gameObject.SetActive(false);
        Coroutine c = _runner.StartCoroutine(Waits(null, "x"));
        Assert.True(c.IsDone);
        Assert.Contains(_host.Errors, e => e.Contains("inactive"));
    }

    /// <summary>
    /// A hand-written routine that can be run again by setting left, so a test can restart it
    /// without making a new enumerator.
    /// </summary>
    private sealed class Loops : IEnumerator
    {
        public int steps;
        public int left;

        public object? Current => null;

        /// <summary>
        /// Each call takes one from left and counts a step only while some remain. With left = 1
        /// the first call returns true (left 0, steps 1) and the second false (left -1, steps still
        /// 1).
        /// </summary>
        public bool MoveNext() => --left >= 0 && ++steps > 0;

        public void Reset()
        {
        }
    }

    [Fact]
    public void A_handle_kept_after_its_routine_ended_neither_stops_nor_waits_on_the_next_run_of_its_record()
    {
        var first = new Loops { left = 1 };
        Coroutine stale = _runner.StartCoroutine(first);
        _host.Step(2);
        Assert.True(stale.IsDone);

        var second = new Loops { left = 1000 };
        Coroutine fresh = _runner.StartCoroutine(second);     // reuses the first run's record
        IEnumerator WaitStale()
        {
            yield return stale;
            _runner.Mark("stale-waited@");
        }
        int frame = Time.frameCount;
        _runner.StartCoroutine(WaitStale());
        // Must touch nothing: the handle belongs to the ended run, although its record now serves
        // second. If handles were matched by record alone, fresh would stop here.
        _runner.StopCoroutine(stale);
        _host.Step(3);

        Assert.False(fresh.IsDone);
        Assert.True(second.steps >= 3);
        // The mark bears the frame of the start, so yielding a finished handle went straight on
        // without waiting a frame.
        Assert.Contains("stale-waited@" + frame, _runner.marks);
        Assert.NotEqual(stale, fresh);
        _runner.StopCoroutine(fresh);
        Assert.True(fresh.IsDone);
    }

    [Fact]
    public void Starting_and_ending_a_reused_routine_allocates_nothing_once_warm()
    {
        var loop = new Loops();
        _runner.enabled = false;    // its Update writes marks
        // The first two rounds may allocate while things warm up; only the third is checked.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The start and the first frame use up these two, and the second frame ends the run,
            // so three steps are enough.
            loop.left = 2;
            Coroutine c = _runner.StartCoroutine(loop);
            _host.Step(3);
            Assert.True(c.IsDone);
            if (round == 2)
            {
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
    }
}
