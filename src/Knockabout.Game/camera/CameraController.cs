using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The follow camera: drives the scene's main camera around one point of interest, as a plain
/// smoothed follow, a player-steered orbit or the automatic victory orbit.
/// </summary>
public sealed class CameraController : Behaviour
{
    public Transform? PlayerRoot;
    public float distance = 10f;
    public float smoothness = 0.15f;
    public bool rotateCamera = true;
    public float rotateSpeed = 5f;
    public float minAngle = -45f;
    public float maxAngle = -10f;
    public Camera? cam;
    public float currentX;
    public float currentY;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 dir;
    public Vector3 offset;
    public bool successCamera;
    public float successCameraSpeed = 30f;
    // Carried for the level set-up; the victory orbit clamps with minAngle/maxAngle.
    public float successMinAngle = -45f;
    public float successmaxAngle = -10f;
    public Vector3 cameraDistance;

    protected override void Start()
    {
        Input.CursorLock = CursorLockMode.Locked;
        Input.CursorVisible = false;
        cam = Camera.Main;
    }

    protected override void Update()
    {
        if (!rotateCamera) return;
        currentX += Input.GetAxis("Mouse X") * rotateSpeed;
        currentY = Math.Clamp(currentY + Input.GetAxis("Mouse Y") * rotateSpeed, minAngle, maxAngle);
    }

    protected override void FixedUpdate()
    {
        if (cam == null || PlayerRoot == null) return;
        var camT = cam.Transform;
        float t = Math.Clamp(smoothness, 0f, 1f);
        var p = PlayerRoot.Position;
        var s = camT.Position;

        if (successCamera)
        {
            float dt = Time.FixedDeltaTime;
            currentX += dt * successCameraSpeed;
            currentY = Math.Clamp(currentY + dt * successCameraSpeed, minAngle, maxAngle);
            Orbit(camT, p, s, t, new Vector3(0f, cameraDistance.Y, -cameraDistance.Z));
        }
        else if (rotateCamera)
        {
            Orbit(camT, p, s, t, new Vector3(0f, 0f, -distance));
        }
        else
        {
            var look = MathX.LookRotation(p - s, Vector3.UnitY);
            camT.Position = Lerp(s, p + offset, t);
            camT.Rotation = MathX.Slerp(camT.Rotation, look, smoothness);
        }
    }

    private void Orbit(Transform camT, Vector3 p, Vector3 s, float t, Vector3 d)
    {
        dir = d;
        rotation = MathX.Euler(-currentY, currentX, 0f);
        camT.Position = Lerp(s, p + Vector3.Transform(dir, rotation), t);
        camT.LookAt(p, Vector3.UnitY);
    }

    // t is already clamped; kept unclamped here so the per-step fraction is exactly smoothness.
    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}
