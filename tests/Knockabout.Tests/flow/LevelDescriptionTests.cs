/*
 * Reads the JSON description of each shipped level and checks that, taken together, the levels
 * still contain the components, graph calls and graph actions the game relies on. Describe turns
 * the command's text output into a document, All flattens its nested objects, and the main test
 * gathers names into sets before comparing them with the lists here. A separate case covers the
 * error path for a level that does not exist.
 */
using System.Text.Json;
using Knockabout.Game;

namespace Knockabout.Tests.Flow;

public class LevelDescriptionTests
{
    /// <summary>
    /// Fails on any error text or a nonzero code before parsing, so a broken level shows its own
    /// message and not a JSON error. The caller disposes the document.
    /// </summary>
    private static JsonDocument Describe(int level)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelDescription.Describe(level, output, error);
        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        return JsonDocument.Parse(output.ToString());
    }

    /// <summary>
    /// Yields each object before its descendants, at any depth; an object without a children
    /// property is a leaf.
    /// </summary>
    private static IEnumerable<JsonElement> All(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            if (o.TryGetProperty("children", out var children))
                foreach (var c in All(children)) yield return c;
        }
    }

    // What a player meets somewhere in the shipped levels; a level edit that drops one fails here.
    private static readonly string[] PlacedKinds =
    {
        "CameraTargetAndHbController", "RagdollCharacter", "Redirector", "AppLovinMaxScript", "RateUsPanel", "InAppReviewController",
        "CameraController", "CameraTargetPlayers", "CameraTargetsTodo", "CameraTargetsBonus", "PowerBonus",
        "JoystickVisualizer", "MoveLikeHierarchyChild", "BannerResizer",
    };

    // The level flow reports and shows ads through the services' own operations, by name.
    // The remote configuration's five readers, each used by a shipped graph.
    private static readonly string[] FlowActions =
    {
        "GetRemoteConfigValueAsBool", "GetRemoteConfigValueAsNumber", "GetRemoteConfigValueAsString", "GetRemoteConfigJsonValueByKey", "IsRemoteConfigReady",
    };

    /// <summary>
    /// Compared as exact, case-sensitive text with the entries of graph_calls, so a renamed
    /// operation has to be renamed here too.
    /// </summary>
    private static readonly string[] FlowCalls =
    {
        "AnalyticsEvents.LevelLoaded", "AnalyticsEvents.LevelStart", "AnalyticsEvents.LevelCompleted", "AnalyticsEvents.LevelFailed",
        "AnalyticsEvents.LevelQuit", "AnalyticsEvents.RateUs", "AnalyticsEvents.VideoAdsAvailable", "AnalyticsEvents.VideoAdsStarted",
        "AnalyticsEvents.VideoAdsWatch", "LevelManager.OnLevelLoaded", "LevelManager.OnLevelStarted", "LevelManager.OnLevelCompleted",
        "LevelManager.OnLevelFailed", "AppLovinMaxScript.ShowBanner", "AppLovinMaxScript.HideBanner", "AppLovinMaxScript.ShowInterstitial",
        "AppLovinMaxScript.ShowRewardedAd", "InAppReviewController.ShowRateUs", "AppLovinMaxScript.InitializeMRecAds",
        "AppLovinMaxScript.ToggleMRecVisibility", "AppLovinMaxScript.InitializeRewardedInterstitialAds", "AppLovinMaxScript.ShowRewardedInterstitialAd",
    };

    [Fact]
    public void TheShippedLevelsTogetherShowEveryPlacedComponentAndTheFlowsCalls()
    {
        // Filled across all levels, since a name needs to appear in only one of them. The strings
        // are copied out of each document, so they stay valid after it is disposed.
        var kinds = new HashSet<string>();
        var calls = new HashSet<string>();
        var actions = new HashSet<string>();
        foreach (var n in LevelLoader.Available())
        {
            using var doc = Describe(n);
            var root = doc.RootElement;
            // Single also makes this a rule: each level has exactly one object tagged Player,
            // wherever it is nested.
            Assert.Equal(n, root.GetProperty("level").GetInt32());
            // Template parts are listed below their object: the fighter's anchor is body part 12.
            var player = All(root.GetProperty("objects")).Single(o => o.GetProperty("tag").GetString() == "Player");
            Assert.Contains(All(player.GetProperty("children")), c => c.GetProperty("name").GetString() == "CameraAnchor");
            kinds.UnionWith(root.GetProperty("component_kinds").EnumerateArray().Select(e => e.GetString()!));
            calls.UnionWith(root.GetProperty("graph_calls").EnumerateArray().Select(e => e.GetString()!));
            actions.UnionWith(root.GetProperty("graph_actions").EnumerateArray().Select(e => e.GetString()!));
        }
        // Except leaves the names no level supplied, and a failure lists them; names the levels
        // have beyond these lists are accepted.
        Assert.Empty(PlacedKinds.Except(kinds));
        Assert.Empty(FlowCalls.Except(calls));
        Assert.Empty(FlowActions.Except(actions));
    }

    [Fact]
    public void AMissingLevelIsItsProblemAndExitCodeTwo()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The problem goes to the error writer alone; regular output stays empty, so a reader of
        // the JSON never receives half a document.
        Assert.Equal(2, LevelDescription.Describe(987, output, error));
        Assert.Contains("level987.json", error.ToString());
        Assert.Equal("", output.ToString());
    }
}
