using System.Collections;
using Knockabout.Platform;

namespace Knockabout.Game;

public sealed partial class AnalyticsEvents
{
    public void VideoAdsAvailable(string adType, string placement, bool adReady) =>
        SendAppMetricaEvent(adType, placement, adReady ? "success" : "not_available", "video_ads_available");

    public void VideoAdsStarted(string adType, string placement, string result)
    {
        if (adType is "interstitial" or "rewarded")
        {
            Hub.Progression.AddAdEvent(
                result == "start" ? AdEventAction.Show : AdEventAction.FailedShow,
                adType == "interstitial" ? AdEventType.Interstitial : AdEventType.RewardedVideo,
                "applovin", placement);
        }
        SendAppMetricaEvent(adType, placement, result, "video_ads_started");
    }

    public void VideoAdsWatch(string adType, string placement, string result)
    {
        SendAppMetricaEvent(adType, placement, result, "video_ads_watch");
        FirebaseChecker.GetInstance().ReportEvent(adType + "_ad_watched", new[]
        {
            EventParameter.Of("placement", string.IsNullOrEmpty(placement) ? "unknown" : placement),
            EventParameter.Of("result", result),
        });
    }

    /// <summary>
    /// An ad report sent once the reachability probe has ended, carrying its result. The probe runs
    /// on the service hub rather than on this object: an ad often closes just before the next level
    /// loads, and a report waiting on a slow probe must not be lost with the old scene.
    /// </summary>
    public void SendAppMetricaEvent(string adType, string placement, string result, string reportEventName)
    {
        Hub.StartRunRoutine(CheckInternetConnection(isConnected =>
        {
            FirebaseChecker.GetInstance().ReportEvent(reportEventName, new[]
            {
                EventParameter.Of("ad_type", adType),
                EventParameter.Of("placement", placement),
                EventParameter.Of("result", result),
                EventParameter.Of("connection", isConnected),
            });
            ServiceHub.Current.Progression.AddDesignEvent(WithGroup(reportEventName + ":" + adType + ":" +
                (string.IsNullOrEmpty(placement) ? "unknown" : placement) + ":" + result));
        }));
    }

    /// <summary>Probes the connection with a web request; the callback runs on the main thread when it ends.</summary>
    public IEnumerator CheckInternetConnection(Action<bool> action)
    {
        var hub = Hub;
        var probe = hub.Build.ConnectionProbeUrl;
        if (probe.Length == 0)
        {
            // No probe configured: nothing is contacted, and the connection is not claimed.
            action(false);
            yield break;
        }
        var request = hub.Web.GetAsync(probe);
        while (!request.IsCompleted) yield return null;
        bool failed = !request.IsCompletedSuccessfully || request.Result.IsError;
        if (failed)
        {
            Debug.Log("Error");
            Debug.Log("Internet Not Available");
            action(false);
        }
        else
        {
            Debug.Log("Success");
            Debug.Log("Internet Available!");
            action(true);
        }
    }
}
