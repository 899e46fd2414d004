using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The in-fight controls: the on-screen stick (bottom left), strike buttons (bottom right), the gesture list.</summary>
public static class Hud
{
    public const string StrikeMachine = "Level Strikes";

    public static void Build(Scene scene, LevelDirector director, bool gestures)
    {
        var canvas = Stage.BuildCanvas(scene, "Controls Canvas", 15);
        var root = canvas.Transform;
        director.controls = canvas.GameObject;
        var clearance = canvas.GameObject.AddComponent<BannerClearance>();
        // The banner's place along the bottom edge, as tall as the banner is at this screen's density.
        var slot = UiKit.Node(root, "Banner Placeholder").AddComponent<RectTransform>();
        slot.SetLayout(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f));
        slot.AnchoredPosition = Vector2.Zero;
        slot.SizeDelta = Vector2.Zero;
        slot.GameObject.AddComponent<BannerResizer>();

        var stick = UiKit.Node(root, "Joystick");
        stick.Tag = Joystick.TagName;
        var pad = stick.AddComponent<Image>();
        pad.Shape = ImageShape.Circle;
        pad.Color = new Color(1f, 1f, 1f, 0.18f);
        pad.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), HudLayout.StickCentre, new Vector2(HudLayout.StickSize, HudLayout.StickSize));
        var ring = UiKit.Node(stick.Transform, "Ring").AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.OutlineWidth = 4f;
        ring.RaycastTarget = false;
        ring.Color = new Color(1f, 1f, 1f, 0.45f);
        ring.RectTransform.Stretch();
        var knob = UiKit.Node(stick.Transform, "Knob").AddComponent<Image>();
        knob.Shape = ImageShape.Circle;
        knob.RaycastTarget = false;
        knob.Color = new Color(1f, 1f, 1f, 0.75f);
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        var joystick = stick.AddComponent<Joystick>();
        joystick.DeadZone = 0.08f;
        joystick.HandleRange = 0.6f;
        var view = stick.AddComponent<JoystickView>();
        view.knob = knob.RectTransform;
        view.joystick = joystick;
        stick.AddComponent<JoystickKeys>().joystick = joystick;
        clearance.Add(pad.RectTransform);

        // Strikes for mouse players: the same orders the keys and the automatic fight give.
        clearance.Add(StrikeButton(root, "PunchRight", "R", HudLayout.PunchRightCentre, "ORDER PUNCH RIGHT"));
        clearance.Add(StrikeButton(root, "PunchLeft", "L", HudLayout.PunchLeftCentre, "ORDER PUNCH LEFT"));
        clearance.Add(StrikeButton(root, "Kick", "K", HudLayout.KickCentre, "ORDER KICK RIGHT"));

        if (director.finisher is { } finisher)
        {
            // Shown by the finisher's machine while the finish is offered.
            var finish = UiKit.Button(root, "Finish", "Finish!", new Vector2(1f, 0f), new Vector2(-150f, 300f), new Vector2(210f, 84f), finisher.Finish, new Color(0.85f, 0.12f, 0.12f, 0.95f), 38f);
            finisher.button = finish.GameObject;
            finish.GameObject.SetActive(false);
            clearance.Add(finish.GetComponent<Image>()!.RectTransform);
        }

        if (!gestures) return;
        GestureResources.EnsureRegistered();
        EngineObject.Instantiate(GestureResources.Hud, root);
    }

    private static RectTransform StrikeButton(Transform root, string name, string caption, Vector2 pos, string order)
    {
        var b = UiKit.Button(root, name, caption, new Vector2(1f, 0f), pos, new Vector2(HudLayout.ButtonSize, HudLayout.ButtonSize), () => Order(order), new Color(0.95f, 0.55f, 0.15f, 0.85f), 34f);
        var img = b.GetComponent<Image>()!;
        img.Shape = ImageShape.Circle;
        return img.RectTransform;
    }

    /// <summary>Sends a strike order to the player's strike machine.</summary>
    public static void Order(string order)
    {
        var player = GameObject.FindWithTag(FighterTags.Player);
        var fsm = StateMachine.Find(player, StrikeMachine);
        fsm?.SendEvent(order);
    }
}

/// <summary>Draws the stick's knob where the joystick says it is.</summary>
public sealed class JoystickView : Behaviour
{
    public RectTransform? knob;
    public Joystick? joystick;

    protected override void LateUpdate()
    {
        if (knob == null || joystick == null) return;
        knob.AnchoredPosition = joystick.KnobOffset / MathF.Max(1e-3f, knob.Transform.LossyScale.X);
    }
}

/// <summary>
/// The keyboard's share of the stick: the walk keys (A/D unless rebound) sideways and the up and
/// crouch keys (W/X) up and down (the game's own keys —
/// Q E Z C, S, K, L, Up, Down, space — are left alone). While none is held the joystick's own
/// mapping (gamepad, T/F/G/H, Left/Right arrows) applies.
/// </summary>
public sealed class JoystickKeys : Behaviour
{
    public Joystick? joystick;
    private bool _driving;

    // The walking keys are read every frame: looked up again only when the settings changed.
    private SettingsStore? _store;
    private int _storeVersion;
    private KeyCode _right, _left, _up, _crouch;

    protected override void Update()
    {
        if (joystick == null) return;
        var input = GameObject.Scene.Input;
        var store = Settings.Store;
        if (!ReferenceEquals(store, _store) || store.Version != _storeVersion)
        {
            _store = store;
            _storeVersion = store.Version;
            _right = KeyBindings.Get(store, KeyAction.WalkRight);
            _left = KeyBindings.Get(store, KeyAction.WalkLeft);
            _up = KeyBindings.Get(store, KeyAction.Up);
            _crouch = KeyBindings.Get(store, KeyAction.Crouch);
        }
        var v = Vector2.Zero;
        if (input.GetKey(_right)) v.X += 1f;
        if (input.GetKey(_left)) v.X -= 1f;
        if (input.GetKey(_up)) v.Y += 1f;
        if (input.GetKey(_crouch)) v.Y -= 1f;
        if (v != Vector2.Zero) { joystick.SetExternalDirection(v); _driving = true; }
        else if (_driving) { joystick.SetExternalDirection(null); _driving = false; }
    }
}
