using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Shakes a camera by jittering its viewport about 45 times a second for 1.3 seconds. The jitter lies between
/// −1 and +2 amplitudes on each axis. Disabled mid-shake (its effect destroyed), it puts back the viewport it found.
/// </summary>
[TemplateComponent]
public sealed class ShakeCamera : Behaviour
{
    public const float c_shakeTime = 1.3f;
    public const float c_fps = 45;
    public const float c_frameTime = 0.02f;
    public const float c_shakeDelta = 0.0055f;

    [NonSerialized]
    public Camera? cam;
    [NonSerialized]
    public bool isshakeCamera;
    public float shakeTime = c_shakeTime;
    public float fps = c_fps;
    public float frameTime = c_frameTime;
    public float shakeDelta = c_shakeDelta;

    /// <summary>Draws r₁ and r₂; tests give a fixed source.</summary>
    public Func<double> Random { get; set; } = System.Random.Shared.NextDouble;

    private RectF? _foundViewport;
    private bool _reportedNoCamera;

    protected override void Start() => Reset();

    public void BindCamera(Camera? camera)
    {
        RestoreFound();
        cam = camera;
    }

    public void Reset()
    {
        if (cam != null && !cam.IsDestroyed)
            cam.Viewport = new RectF(0, 0, 1, 1);
        _foundViewport = null;
        isshakeCamera = false;
        shakeTime = c_shakeTime;
        fps = c_fps;
        frameTime = c_frameTime;
        shakeDelta = c_shakeDelta;
    }

    /// <summary>Starts shaking; a second start does not lengthen a shake in progress.</summary>
    public void SetShakeCamera()
    {
        if (cam == null || cam.IsDestroyed)
        {
            if (!_reportedNoCamera)
            {
                _reportedNoCamera = true;
                Util.LogError("ShakeCamera " + Name + ": no camera bound; nothing shakes");
            }
            return;
        }
        if (!isshakeCamera)
            _foundViewport = cam.Viewport;
        isshakeCamera = true;
    }

    /// <param name="shakeTime">seconds the shake lasts; 0 or less keeps the current duration.</param>
    public void SetShake(bool isShake, float shakeTime, float force)
    {
        if (!isShake)
        {
            Reset();
            return;
        }
        shakeDelta = force;
        if (shakeTime > 0)
            this.shakeTime = shakeTime;
        SetShakeCamera();
    }

    protected override void Update()
    {
        if (!isshakeCamera || shakeTime <= 0 || cam == null || cam.IsDestroyed)
            return;
        float dt = (float)Time.DeltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0)
        {
            Reset();
            return;
        }
        frameTime += dt;
        if (frameTime > 1 / fps)
        {
            frameTime = 0;
            cam.Viewport = new RectF(shakeDelta * (3 * (float)Random() - 1), shakeDelta * (3 * (float)Random() - 1), 1, 1);
        }
    }

    protected override void OnDisable()
    {
        if (isshakeCamera)
        {
            RestoreFound();
            isshakeCamera = false;
        }
    }

    private void RestoreFound()
    {
        if (_foundViewport is { } v && cam != null && !cam.IsDestroyed)
            cam.Viewport = v;
        _foundViewport = null;
    }
}
