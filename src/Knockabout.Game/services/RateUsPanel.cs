using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The star-rating panel: stars chosen with the star buttons, submit locked until one is chosen;
/// four stars or more open the game's store page, any answer closes the panel.
/// </summary>
public sealed class RateUsPanel : Behaviour
{
    public const string StoreLinkPrefix = "market://details?id=";

    public int rate;
    public Button? button;
    public GameObject[] buttons = Array.Empty<GameObject>();
    public GameObject[] stars = Array.Empty<GameObject>();

    protected override void OnEnable()
    {
        if (button != null) button.Interactable = false;
        FillStar(0);
    }

    public void FillStar(int val)
    {
        rate = val;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].SetActive(i < val);
        if (rate > 0 && button != null) button.Interactable = true;
    }

    public void ButtonClick()
    {
        if (rate > 3)
        {
            var hub = GameObject.Scene.GetSystem<ServiceHub>();
            hub.Links.OpenUrl(StoreLinkPrefix + hub.Build.StorePackageId);
        }
        GameObject.SetActive(false);
    }
}
