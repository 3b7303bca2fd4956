using System.Diagnostics;
using Xunit;

namespace Gyre.ProgramTests.Desktop;

public class GyreProcessTests
{
    /// <summary>A crash debugger that outlives the crashed program keeps its streams open; the run must not wait for it.</summary>
    [Fact]
    public void A_run_ends_with_its_process_while_something_it_started_still_holds_the_output_open()
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "sleep 30 & echo started; exit 3" }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        var (code, output, errors) = GyreProcess.RunToEnd(psi, timeoutSeconds: 20, "sh", streamWaitSeconds: 1);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the run took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(3, code);
        Assert.Equal("started", output.Trim());
        Assert.Contains("still holds its output open", errors, StringComparison.Ordinal);
    }
}
