using System.Collections;
using Kestrow.Engine;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The analytics queue. Any part of the game hands it an event name at any time; names wait in memory until the
/// analytics service is ready and are then sent oldest first, each once.
/// </summary>
public sealed class DataManager : Behaviour
{
    public const float PollSeconds = 0.15f;
    public const string SendFailedLine = "Analytics event could not be sent; it stays queued for the next upload.";

    public static DataManager? instance;

    /// <summary>Names waiting to be sent, oldest first. Memory only: whatever waits at quit is lost.</summary>
    public List<string?> dataList = new();

    /// <summary>Set once the analytics service is set up; never cleared. Read by the waiting routines once per poll.</summary>
    public volatile bool isReady;

    /// <summary>The analytics service events go to.</summary>
    public IAnalyticsService? Analytics { get; set; }

    protected override void OnCreated() => instance = this;

    /// <summary>Queues <paramref name="eventName"/> and starts a routine that sends the queue once the service is ready.</summary>
    public static void DataUpload(string eventName)
    {
        var dm = instance;
        if (dm == null || dm.IsDestroyed) return;
        dm.Upload(eventName);
    }

    private void Upload(string eventName)
    {
        dataList.Add(eventName);
        StartRoutine(TryUpload());
    }

    private IEnumerator TryUpload()
    {
        while (!isReady) yield return new WaitSeconds(PollSeconds);

        int i = 0;
        while (i < dataList.Count)
        {
            var name = dataList[i];
            if (name == null) { i++; continue; }
            try
            {
                if (Analytics == null) throw new InvalidOperationException("no analytics service");
                Analytics.LogEvent(name, name, 1.0);
            }
            catch (Exception)
            {
                Log.Info(SendFailedLine);
                yield break;
            }
            dataList.RemoveAt(i);
        }
    }
}
