/*
 * Checks how event names travel from DataManager.DataUpload to the analytics service, before and
 * after the service reports itself ready. Most tests call Start, which plugs in ManualAnalytics
 * and steps one frame so that the dependency check is pending; the test then invokes Pending with
 * a status and looks at Calls, Events and DataManager's dataList. The journal tests use the
 * desktop service instead and read back what it recorded.
 */
using System.Text.Json;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;

namespace Gyre.Tests.Services;

/// <summary>
/// The rule behind these tests is that a name stays in dataList until it has been sent: it is still
/// there before readiness, after a failed check and after a send that throws.
/// </summary>
public class AnalyticsQueueTests
{
    /// <summary>An analytics service whose dependency check finishes when the test says so; it records every call in order.</summary>
    private sealed class ManualAnalytics : IAnalyticsService
    {
        /// <summary>
        /// Null until the check has been asked for, so a test may invoke it only after the frame
        /// stepped in Start.
        /// </summary>
        public Action<AnalyticsDependencyStatus>? Pending;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Holds successful sends only, since a failing one throws before it is added.
        /// </summary>
        public readonly List<string> Events = new();
        public bool Fail;

        /// <summary>
        /// Keeps the callback instead of calling it, so readiness comes exactly when the test
        /// chooses.
        /// </summary>
        public void CheckDependencies(Action<AnalyticsDependencyStatus> done) { Calls.Add("check"); Pending = done; }
        public void SetCollectionEnabled(bool enabled) => Calls.Add("collection:" + enabled);
        public void SetUserProperty(string name, string value) => Calls.Add($"property:{name}={value}");
        public void SetUserId(string userId) => Calls.Add("user:" + userId);

        /// <summary>
        /// An event carries one parameter named after itself with the value 1, so "Share" arrives
        /// as "Share", "Share", 1.
        /// </summary>
        public void LogEvent(string eventName, string parameterName, double parameterValue)
        {
            if (Fail) throw new InvalidOperationException("offline");
            Assert.Equal(eventName, parameterName);
            Assert.Equal(1.0, parameterValue);
            Events.Add(eventName);
        }
    }

    /// <summary>
    /// The caller takes over the returned run and has to dispose it, which each test does with a
    /// using declaration.
    /// </summary>
    private static (ServicesRun Run, ManualAnalytics Sdk) Start()
    {
        var sdk = new ManualAnalytics();
        var run = new ServicesRun(services: s => s.Analytics = sdk, host: h => h.Platform.DeviceId = "device-42");
        run.G.StepFrame(); // components start: the check is asked for
        return (run, sdk);
    }

    [Fact]
    public void Names_queued_before_readiness_go_out_in_order_once_each_within_one_poll()
    {
        var (run, sdk) = Start();
        using var _ = run;
        DataManager.DataUpload("a");
        DataManager.DataUpload("b");
        DataManager.DataUpload("c");
        run.G.StepSeconds(1);
        Assert.Empty(sdk.Events);
        Assert.Equal(new[] { "a", "b", "c" }, DataManager.instance!.dataList);

        sdk.Pending!(AnalyticsDependencyStatus.Available);
        Assert.True(DataManager.instance.isReady);
        // No frame is stepped between the callback and this check, so the whole setup happens
        // inside the callback, with collection switched on before the property and the user id are
        // set.
        Assert.Equal(new[] { "check", "collection:True", "property:sign_up_method=Google", "user:device-42" }, sdk.Calls);
        Assert.Empty(sdk.Events); // the waiting routines look again at their next poll
        // The extra 0.02 s is slightly more than a sixtieth of a second, so the poll is not missed
        // by one frame.
        run.G.StepSeconds(DataManager.PollSeconds + 0.02);
        Assert.Equal(new[] { "a", "b", "c" }, sdk.Events);
        Assert.Empty(DataManager.instance.dataList);
        run.G.StepSeconds(1);
        // The count is still three after another second, so no waiting routine sends a name again.
        Assert.Equal(3, sdk.Events.Count);
    }

    [Fact]
    public void After_readiness_a_name_is_sent_inside_the_call_and_duplicates_are_sent_twice()
    {
        var (run, sdk) = Start();
        using var _ = run;
        sdk.Pending!(AnalyticsDependencyStatus.Available);
        // No time passes before the check below, so the name cannot have waited for a poll.
        DataManager.DataUpload("Share");
        Assert.Equal(new[] { "Share" }, sdk.Events);
        DataManager.DataUpload("Share");
        Assert.Equal(new[] { "Share", "Share" }, sdk.Events);
    }

    [Fact]
    public void A_failed_dependency_check_logs_the_status_and_nothing_is_ever_sent()
    {
        var (run, sdk) = Start();
        using var _ = run;
        sdk.Pending!(AnalyticsDependencyStatus.Outdated);
        Assert.Contains(run.G.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Could not resolve all analytics dependencies: Outdated");
        run.Play();
        DataManager.DataUpload("Share");
        run.G.StepSeconds(2);
        Assert.Empty(sdk.Events);
        Assert.False(DataManager.instance!.isReady);
        // Play queues "start0" by itself, ahead of the "Share" uploaded here. Both stay in the
        // list although the check has failed.
        Assert.Equal(new[] { "start0", "Share" }, DataManager.instance.dataList);
        Assert.NotNull(run.G.Game); // the game goes on
    }

    [Fact]
    public void An_error_while_sending_leaves_that_name_and_the_later_ones_queued_for_the_next_upload()
    {
        var (run, sdk) = Start();
        using var _ = run;
        sdk.Pending!(AnalyticsDependencyStatus.Available);
        sdk.Fail = true;
        DataManager.DataUpload("x");
        DataManager.DataUpload("y");
        Assert.Equal(new[] { "x", "y" }, DataManager.instance!.dataList);
        // Two uploads give two log lines: the first fails on x, and the second fails on x again
        // and stops before y. Trying y as well would have given three.
        Assert.Equal(2, run.G.Log.Count(DataManager.SendFailedLine));

        sdk.Fail = false;
        run.G.StepSeconds(1);
        Assert.Empty(sdk.Events); // nothing retries by itself
        // A new upload drains the backlog first, so x and y go out ahead of z.
        DataManager.DataUpload("z");
        Assert.Equal(new[] { "x", "y", "z" }, sdk.Events);
    }

    [Fact]
    public void The_device_id_is_read_once_more_when_the_first_read_fails()
    {
        using var run = new ServicesRun();
        int reads = 0;
        // The first read throws and the second answers; the count of two below shows that there is
        // no third.
        AnalyticsManager.DeviceIdReader = () => ++reads == 1 ? throw new InvalidOperationException("busy") : "second";
        Assert.Equal("second", AnalyticsManager.GetDeviceID());
        Assert.Equal(2, reads);
    }

    [Fact]
    public void The_desktop_journal_tells_a_whole_session_line_by_line()
    {
        // Declared outside the run's block so that the folder outlives it; the run is disposed
        // before the journal is read.
        using var folder = new TempFolder();
        using (var run = new ServicesRun(folder: folder.Path, host: h => h.Platform.DeviceId = "device-7"))
        {
            // Uploaded before the game has stepped a frame, so it has to wait, and appears in the
            // journal after the setup records.
            DataManager.DataUpload("early");
            run.Play();
            run.G.Game.AnimationCameraGameOver();
            run.G.StepSeconds(1);
        }
        var bytes = File.ReadAllBytes(folder.File(JsonLinesAnalytics.FileName));
        // 0xEF is the first byte of a UTF-8 byte order mark, which would stand in front of the
        // first JSON object.
        Assert.NotEqual(0xEF, bytes[0]); // plain UTF-8, one JSON object per line, for line-by-line readers
        var lines = File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName));
        // Parse throws on a blank or cut-off line, so this also proves that each line is a
        // complete JSON document.
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(docs, d => Assert.True(d.TryGetProperty("time", out _)));
        Assert.Equal(new[] { "session", "collection", "user_property", "user_id" }, docs.Take(4).Select(d => d.GetProperty("type").GetString()));
        Assert.Equal("Google", docs[2].GetProperty("value").GetString());
        var events = docs.Where(d => d.GetProperty("type").GetString() == "event").ToList();
        // "early" was waiting when Play added "start0"; the forced game over and the second that
        // follows account for the last two.
        Assert.Equal(new[] { "early", "start0", "fail1", "start1" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.All(events, e =>
        {
            Assert.Equal("device-7", e.GetProperty("userId").GetString());
            var name = e.GetProperty("event").GetString()!;
            Assert.Equal(1.0, e.GetProperty("params").GetProperty(name).GetDouble());
        });
    }

    [Fact]
    public void The_build_setting_can_make_the_desktop_check_fail()
    {
        // The same failure path a reader of the journal can bring about from the build configuration.
        using var run = new ServicesRun(services: s => ((JsonLinesAnalytics)s.Analytics).DependencyStatus = AnalyticsDependencyStatus.Missing);
        DataManager.DataUpload("never");
        run.G.StepSeconds(1);
        Assert.True(run.G.LogContains("Could not resolve all analytics dependencies: Missing"));
        Assert.Empty(run.Journal.EventNames());
        // The user id is set only after a successful check, so its absence shows that setup
        // stopped as well as sending.
        Assert.DoesNotContain(run.Journal.Records, r => r.Kind == "user_id");
    }
}
