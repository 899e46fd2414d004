/*
 * Checks the rating prompt from opening to submission. InAppReviewController shows the panel,
 * RateUsPanel turns a chosen star into lit stars and an unlocked button, and submitting hides the
 * panel and opens the store page for high ratings only. Build wires these objects by hand, and
 * each test creates a ServicesScene first because the objects are made without naming a scene.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

[Collection("services")]
public class RatingPromptTests
{
    /// <summary>
    /// The panel object is switched off before its component is added, so it starts hidden and
    /// ShowRateUs has something to open.
    /// </summary>
    private static (InAppReviewController review, RateUsPanel panel, Button submit, GameObject[] stars) Build()
    {
        var panelObject = new GameObject("RateUs");
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<RateUsPanel>();
        var submit = new GameObject("Submit").AddComponent<Button>();
        submit.Transform.SetParent(panelObject.Transform, false);
        var stars = Enumerable.Range(0, 5).Select(i => new GameObject("Star" + i)).ToArray();
        foreach (var s in stars) s.Transform.SetParent(panelObject.Transform, false);
        panel.button = submit;
        panel.stars = stars;
        var review = new GameObject("Review").AddComponent<InAppReviewController>();
        review.RateUsPanel = panelObject;
        return (review, panel, submit, stars);
    }

    [Fact]
    public void SubmitStaysLockedUntilAStarIsChosen()
    {
        using var s = new ServicesScene();
        var (review, panel, submit, stars) = Build();
        Assert.Same(review, InAppReviewController.Instance);
        Assert.False(review.GetShowRateUsAndroid());
        review.ShowRateUs();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(submit.Interactable);
        Assert.All(stars, st => Assert.False(st.ActiveSelf));
        panel.FillStar(3);
        Assert.True(submit.Interactable);
        Assert.Equal(new[] { true, true, true, false, false }, stars.Select(st => st.ActiveSelf));
        // A choice above the five stars lights them all and does not run past the array.
        panel.FillStar(9);
        Assert.All(stars, st => Assert.True(st.ActiveSelf));
    }

    /// <summary>
    /// The store page opens from 4 stars up; 3 only closes the panel. For 5 and then 2 the rating
    /// is 2, so no link is opened.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, true)]
    [InlineData(new[] { 3 }, false)]
    [InlineData(new[] { 5, 2 }, false)]   // the last choice counts
    [InlineData(new[] { 1, 5 }, true)]
    public void HighRatingsOpenTheStorePage(int[] choices, bool opens)
    {
        using var s = new ServicesScene();
        var (review, panel, _, _) = Build();
        review.ShowRateUs();
        foreach (var c in choices) panel.FillStar(c);
        panel.ButtonClick();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(opens ? new[] { "market://details?id=" + s.Build.StorePackageId } : Array.Empty<string>(), s.Rec.OpenedLinks);
    }

    /// <summary>
    /// The second opening must not keep the 5 from the first, or the button would be unlocked
    /// before a choice.
    /// </summary>
    [Fact]
    public void ShowingAgainStartsAfresh()
    {
        using var s = new ServicesScene();
        var (review, panel, submit, stars) = Build();
        review.ShowRateUs();
        panel.FillStar(5);
        panel.ButtonClick();
        review.ShowRateUs();
        Assert.Equal(0, panel.rate);
        Assert.False(submit.Interactable);
        Assert.All(stars, st => Assert.False(st.ActiveSelf));
    }
}
