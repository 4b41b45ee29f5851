// The experience flow's analytics: the class-level event logger and the events of sections, timings and leaving.
using System.Globalization;
using System.Text;
using Tessel;
using Tessel.Engine;

public sealed partial class IntroPlacementManager
{
    [Tessel.NeedsNoReset("always empty")]
    private static readonly KeyValuePair<string, object?>[] s_noEntries = Array.Empty<KeyValuePair<string, object?>>();

    /// <summary>The one event that reaches the service without a diagnostic line.</summary>
    public const string UnloggedEvent = "Scaled Placeholder";

    /// <summary>Sends a flow analytics event; the entries keep the order given.</summary>
    public static void LogAnalytic(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? eventData = null)
    {
        // The line is built only for a run that shows it: the flow logs on its busiest frames.
        if (DebugLog.diagnosticsEnabled && eventName != UnloggedEvent) DebugLog.LogAnalytics(DiagnosticLine(eventName, eventData));
        Send(eventName, eventData);
    }

    private static string DiagnosticLine(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? eventData)
    {
        var line = new StringBuilder("Event: [").Append(eventName).Append("] ");
        if (eventData != null)
        {
            for (int i = 0; i < eventData.Count; i++)
            {
                var (key, value) = eventData[i];
                line.Append('P').Append(i + 1).Append(" [").Append(key).Append(':')
                    .Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append("] ");
            }
        }
        return line.ToString();
    }

    private static void Send(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? eventData = null)
    {
        try
        {
            Platform.analytics?.LogEvent(eventName, eventData ?? s_noEntries);
        }
        catch (Exception e)
        {
            // The service's answer is not ours to act on; a lost event must not break the flow that sent it.
            Log.Warning($"Analytics event \"{eventName}\" was not sent: {e.Message}");
        }
    }

    public void LogAnalyticsCompletedSection(string sectionName)
    {
        currentSectionCompleted = sectionName;
        LogAnalytic("Completed Section", new KeyValuePair<string, object?>[]
        {
            new("Name", sectionName),
            new("Time", timeSinceStart),
            new("Version", AppInfo.version),
        });
    }

    public void LogAppVersion() => LogAnalytic("Framework Version", new KeyValuePair<string, object?>[]
    {
        new("Framework Version", AppInfo.version),
        new("Platform", AppInfo.platform),
    });

    public void LogBackButtonPressed()
    {
        LogAnalytic("Return Button Pressed", new KeyValuePair<string, object?>[]
        {
            new("Section Completed", currentSectionCompleted),
            new("Time Since Start", timeSinceStart),
        });
        if (startBundleDownloadTime != 0f && endBundleDownloadTime == 0f)
        {
            LogAnalytic("Returned during download", new KeyValuePair<string, object?>[]
            {
                new("Time Waited", now - startBundleDownloadTime),
                new("Percent Complete", loadBar != null ? loadBar.value : 0f),
                new("ExperienceName", GetExperienceName()),
            });
        }
    }

    public string GetExperienceName()
    {
        var index = masterList ?? world.FindFirst<NativeComponents.MasterList>(true);
        return index?.CurrentExperience?.Name ?? "None";
    }

    protected override void OnDestroy()
    {
        if (startTimeOfAssetBundleExperience > 0f)
        {
            LogAnalytic("Real Session Time", new KeyValuePair<string, object?>[]
            {
                new("Time", now - startTimeOfAssetBundleExperience),
                new("ExperienceName", GetExperienceName()),
            });
        }
    }
}
