using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Frames the player, and the enemy unless <see cref="onlyPlayer"/>, from the start; a level that
/// frames the player alone still shows the enemy while the title shows, so it is on the screen
/// before the fight.
/// </summary>
public sealed class CameraTargetPlayers : Behaviour
{
    public FramingCamera? cameraMultiTarget;
    public bool onlyPlayer;

    private LevelDirector? _director;
    private bool _withEnemy;

    protected override void Start()
    {
        _director = GameObject.Scene.FindObjectOfType<LevelDirector>();
        Frame(!onlyPlayer || OnTitle);
    }

    protected override void FixedUpdate()
    {
        if (onlyPlayer && _withEnemy != OnTitle) Frame(OnTitle);
    }

    private bool OnTitle => _director != null && _director.screens?.Showing == GameScreens.Title;

    private void Frame(bool withEnemy)
    {
        _withEnemy = withEnemy;
        var list = new List<GameObject>(2);
        CameraTargetMarkers.AddMarker(list, GameObject.FindWithTag("Player"));
        if (withEnemy) CameraTargetMarkers.AddMarker(list, GameObject.FindWithTag("Enemy"));
        if (cameraMultiTarget != null) cameraMultiTarget.SetTargets(list.ToArray());
    }
}
