/*
 * Tests the headless host and the frame loop it drives: component callbacks, fixed steps, clocks,
 * application notices, stored settings and messages sent by name. Small private components record
 * what they were called with, or throw on purpose, and the tests read their fields and the host's
 * error list. Just one host can live at a time, so two of the classes create it per case and
 * dispose it, while the data folder tests open their own.
 */
namespace Tenvale.Engine.Tests.Hosting;

public sealed class LoopTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("bad update");
    }

    /// <summary>
    /// Records the callbacks; the nullable flags stay null until a notice arrives, which tells "not
    /// called" from "called with false".
    /// </summary>
    private sealed class Counter : MonoBehaviour
    {
        public int updates;
        public int fixedSteps;
        public bool? paused;
        public bool? focus;
        public bool quit;

        protected override void Update() => updates++;
        protected override void FixedUpdate() => fixedSteps++;
        protected override void OnApplicationPause(bool p) => paused = p;
        protected override void OnApplicationFocus(bool f) => focus = f;
        protected override void OnApplicationQuit() => quit = true;
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_stack_and_the_next_still_runs()
    {
        var go = new GameObject("Bad");
        go.AddComponent<Thrower>();
        // Added after Thrower on the same object, so its count shows that an exception in one
        // component does not stop the next.
        Counter c = go.AddComponent<Counter>();
        _host.Step(3);
        Assert.Equal(3, c.updates);
        Assert.Equal(3, _host.Errors.Count);
        Assert.Contains("bad update", _host.Errors[0]);
        Assert.Contains("Thrower", _host.Errors[0]);
        Assert.Contains("Thrower.Update", _host.Errors[0]);   // the stack is there
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(1f, 3, 50)]   // long frames are cut to a third of a second: no spiral of fixed steps
    public void Fixed_steps_follow_scaled_time_at_fifty_a_second(float dt, int frames, int expected)
    {
        Counter c = new GameObject("c").AddComponent<Counter>();
        _host.Step(frames, dt);
        // Each row adds up to one second of game time, hence 50 steps; one fewer is accepted
        // because float sums can fall just short of the last step.
        Assert.InRange(c.fixedSteps, expected - 1, expected);
        Assert.Equal(frames, Time.frameCount);
    }

    [Fact]
    public void Time_keeps_scaled_and_unscaled_clocks()
    {
        _host.Step(10, 0.1f);
        Time.timeScale = 0.5f;
        _host.Step(10, 0.1f);
        // Ten frames of 0.1 s at full speed and ten at half speed make 1 + 0.5 = 1.5 s scaled,
        // against 2 s unscaled.
        Assert.Equal(1.5f, Time.time, 4);
        Assert.Equal(2f, Time.unscaledTime, 4);
        Assert.Equal(2f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void Application_notices_reach_live_components()
    {
        Counter c = new GameObject("c").AddComponent<Counter>();
        _host.Pause();
        Assert.True(c.paused);
        _host.Resume();
        Assert.False(c.paused);
        _host.Focus(false);
        Assert.False(c.focus);
        _host.Quit();
        Assert.True(c.quit);
        // Quitting destroys the objects. The reference itself is still set, as reading c.quit
        // shows, but the engine's own == treats a destroyed component as null.
        Assert.True(c == null);
    }

    [Fact]
    public void Disposing_resets_process_wide_state_and_only_one_host_lives_at_a_time()
    {
        // The host from the field initialiser is still alive, so a second one is refused.
        Assert.Throws<InvalidOperationException>(() => HeadlessHost.Create());
        Resources.RegisterText("Data/x", "{}");
        Time.timeScale = 0.25f;
        var kept = new GameObject("kept");
        string dir = _host.DataPath;
        Assert.True(Directory.Exists(dir));
        // The test class disposes this host again after the case, so Dispose must accept a second
        // call.
        _host.Dispose();

        Assert.False(Directory.Exists(dir));
        using HeadlessHost next = HeadlessHost.Create();
        Assert.Null(Resources.Load<TextAsset>("Data/x"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.True(kept == null);
        Assert.Null(GameObject.Find("kept"));
    }

    [Fact]
    public void Singleton_finds_the_one_instance_or_makes_an_object_for_it()
    {
        Counter made = Singleton.Get<Counter>();
        Assert.Equal("Counter", made.gameObject.name);
        Assert.Same(made, Singleton.Get<Counter>());
        Object.Destroy(made.gameObject);
        // No frame runs after Destroy, so the lookup must pass over a destroyed instance at once
        // and make a new one.
        Counter again = Singleton.Get<Counter>();
        Assert.NotSame(made, again);
    }
}

/// <summary>
/// Covers hosts on a data folder chosen by the caller. There is no shared host field, because a
/// live one would block the hosts created inside the cases.
/// </summary>
public sealed class DataFolderHostTests
{
    private sealed class Saver : MonoBehaviour
    {
        /// <summary>
        /// Writes during the quit notice, so the value reaches the next run just if the store is
        /// flushed after the components were told.
        /// </summary>
        protected override void OnApplicationQuit() => SettingsStore.Current.SetInt("runs", SettingsStore.Current.GetInt("runs") + 1);
    }

    [Fact]
    public void A_host_on_a_data_folder_keeps_the_store_there_and_flushes_it_on_quit()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tenvale-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 1; run <= 2; run++)
            {
                using HeadlessHost host = HeadlessHost.Create(() => new GameObject("saver").AddComponent<Saver>(), dataPath: dir);
                Assert.Equal(dir, Application.persistentDataPath);
                // The first run reads 0 and stores 1 on quitting; the second reads that 1 from the
                // same folder.
                Assert.Equal(run - 1, SettingsStore.Current.GetInt("runs"));
                host.Step(3);
                host.Quit();
            }
            Assert.True(Directory.Exists(dir));   // a given folder is kept
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_damaged_store_found_at_start_up_is_among_the_host_errors()
    {
        using var dir = new TempDir();
        // JSON cut off in the middle of a string, written before the host exists because the store
        // is read at start-up.
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"format\":\"tenv");

        using HeadlessHost host = HeadlessHost.Create(dataPath: dir.Path);

        Assert.Contains(host.Errors, e => e.Contains("damaged", StringComparison.Ordinal));
        // A damaged store is reported and then treated as empty; it does not stop the host from
        // starting.
        Assert.Empty(SettingsStore.Current.Keys);
    }
}

/// <summary>
/// Sends messages by method name to a component on a named object. The receiving methods are
/// private and have no direct caller, so their names must match the strings passed to SendMessage.
/// </summary>
public sealed class MessageTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> got = new();

        private void OnConsent(string value) => got.Add(value);

        private void Fail(string value) => throw new InvalidOperationException("bad " + value);
    }

    [Fact]
    public void Messages_to_a_named_object_reach_its_method_in_a_guard_and_a_missing_one_is_logged()
    {
        Receiver r = new GameObject("CMPReceiver").AddComponent<Receiver>();
        Assert.Same(r, _host.Get<Receiver>("CMPReceiver"));
        // The object exists but has no Camera, and Get throws instead of returning null.
        Assert.Throws<InvalidOperationException>(() => _host.Get<Camera>("CMPReceiver"));
        GameObject.Find("CMPReceiver")!.SendMessage("OnConsent", "1");
        // Neither the throwing method nor the unknown name below reaches the caller; both end up
        // in the host's error list.
        r.gameObject.SendMessage("Fail", "x");
        r.gameObject.SendMessage("Nobody", "y");
        Assert.Equal(new[] { "1" }, r.got);
        Assert.Contains(_host.Errors, e => e.Contains("bad x"));
        Assert.Contains(_host.Errors, e => e.Contains("Nobody"));
    }
}
