using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Floats its body up to a world height (the ceiling) against gravity, spinning slowly, then bobs
/// about the ceiling or freezes there. A push lifts it with a few impulses while the ceiling is lifted.
/// </summary>
public sealed class AntiGravity : Behaviour
{
    /// <summary>Movement along the world's vertical only.</summary>
    public const RigidbodyConstraints HorizontalLock = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
    public const RigidbodyConstraints FullPositionLock = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;
    public const RigidbodyConstraints VerticalOnlyLock = RigidbodyConstraints.FreezePositionY;

    public float MaxFloatingPosition;
    public float AntiGravityStrength = 10f;
    public Vector3 AntiGravityDirection = new(0f, 1f, 0f);
    public float RandomRotationStrength = 3f;
    public bool AntiGravitate = true;
    public float DownwardStrength = 3f;
    public Vector3 DownwardDirection = new(0f, -1f, 0f);
    public bool OnMaxPointStay;
    public Rigidbody? rb;
    public bool VerticalLock = true;
    public float PushForceAmount = 1f;
    public float PushForceIterations = 3f;
    private float pushI;
    private float floatingPos;
    private bool _push;

    private bool _stepped;
    private bool _reportedMissingBody;

    /// <summary>Reading: a push is under way. Writing: starts one (ignored while one is under way).</summary>
    public bool StartPush
    {
        get => _push;
        set
        {
            if (_push) return;
            floatingPos = MaxFloatingPosition;
            pushI = PushForceIterations;
            MaxFloatingPosition = float.PositiveInfinity;
            _push = value;
        }
    }

    /// <summary>Impulses of the current push still to come.</summary>
    public float PushImpulsesLeft => pushI;
    /// <summary>The ceiling remembered and restored after a push.</summary>
    public float RememberedCeiling => floatingPos;

    protected override void Awake() => SetUp();

    // Scene data is applied after creation; until the first physics step, take it as the creation state.
    protected override void Start()
    {
        if (!_stepped) SetUp();
    }

    private void SetUp()
    {
        if (rb == null) rb = GetComponent<Rigidbody>();
        if (rb != null) rb.UseGravity = true;
        floatingPos = MaxFloatingPosition;
    }

    protected override void FixedUpdate()
    {
        _stepped = true;
        if (rb == null)
        {
            rb = GetComponent<Rigidbody>();
            if (rb == null)
            {
                if (!_reportedMissingBody) Debug.LogError($"{GameObject.Name}: AntiGravity needs a Rigidbody on the same object; it stays still", this);
                _reportedMissingBody = true;
                return;
            }
            rb.UseGravity = true;
        }

        if (AntiGravitate) PullUp(rb);

        if (_push && pushI > 0f)
        {
            PushForce();
            pushI -= 1f;
        }
        else
        {
            _push = false;
            MaxFloatingPosition = floatingPos;
        }
    }

    /// <summary>One push impulse along the upward direction.</summary>
    public void PushForce()
    {
        if (rb == null) return;
        rb.AddForce(PushForceAmount * AntiGravityDirection, ForceMode.Impulse);
    }

    private void PullUp(Rigidbody body)
    {
        if (VerticalLock)
        {
            body.Constraints = OnMaxPointStay && Height >= MaxFloatingPosition ? FullPositionLock : HorizontalLock;
        }
        else
        {
            body.Constraints &= ~RigidbodyConstraints.FreezePositionZ;
            body.Constraints &= ~RigidbodyConstraints.FreezePositionX;
        }

        if (Height < MaxFloatingPosition)
        {
            body.AddForce(AntiGravityStrength * AntiGravityDirection);
            Spin();
        }
        if (Height >= MaxFloatingPosition)
        {
            if (OnMaxPointStay) body.Constraints = VerticalLock ? FullPositionLock : VerticalOnlyLock;
            else body.AddForce(DownwardStrength * DownwardDirection);
            Spin();
        }
    }

    private float Height => Transform.Position.Y;

    private void Spin() => Transform.Rotate(new Vector3(RandomRotationStrength, RandomRotationStrength, RandomRotationStrength), Space.Self);
}
