using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Shows the star-rating panel when the level flow asks for it.</summary>
public sealed class InAppReviewController : Behaviour
{
    [ThreadStatic] private static InAppReviewController? _instance;

    public static InAppReviewController? Instance { get => _instance; set => _instance = value; }

    public GameObject? RateUsPanel;

    private bool _isShowRateUsAndroid;

    protected override void Awake()
    {
        Instance = this;
        _isShowRateUsAndroid = false;
    }

    public void ShowRateUs()
    {
        if (_isShowRateUsAndroid) return;
        if (RateUsPanel == null)
        {
            Debug.LogWarning("InAppReviewController has no RateUsPanel to show.", this);
            return;
        }
        RateUsPanel.SetActive(true);
    }

    /// <summary>Nothing ever sets the flag, so this is always false.</summary>
    public bool GetShowRateUsAndroid() => _isShowRateUsAndroid;
}
