namespace Tidefolk.Game;

/// <summary>
/// The shake booster, on the container: lifts the container's kinematic body, rocks it about z and jolts it
/// diagonally, then sets it back, while the lid is lowered by one unit. The fruits move only because the walls
/// and floor move under them in the physics step.
/// </summary>
public sealed class ShakeScript : Component
{
    public float shakeAngle = 15f;
    public float posShake = 1f;
    public float duration = 1f;
    public int vibrato = 10;
    public int posvibrato = 10;
    public float upPos = 0.4f;
    public GameObject? capac;
    public GameObject? masa3d;

    public Vector3 masaOrigPos;
    public Rigidbody? rb;
    public Quaternion originalRotation = Quaternion.Identity;
    public Vector3 originalPosition;
    public Vector3 capacOrigPos;
    public Vector3 offsetUp;
    public bool is3DOn;

    /// <summary>Physics step while the container shakes: its walls move up to 0.75 units a frame, more than a fruit may
    /// sink into a wall in one step, so the shake is stepped finer and the previous step comes back after it.</summary>
    public float shakeFixedStep = 1f / 240f;
    float restoreFixedStep;

    /// <summary>The tweens of the running shake carry this id; a new shake stops only the earlier shake's ones.</summary>
    object? currentShake, earlierShake;
    /// <summary>The ids shakes take in turn: one shake lasts about 2 s and a new one stops the one before, so four are
    /// never all in use, and a shake makes no new id.</summary>
    readonly object[] shakeIds = [new(), new(), new(), new()];
    int nextShakeId;
    Action? lifted, settled;

    protected override void Awake()
    {
        GameManager.onShake += ShakeCallback;
        ModesManager.on3dOn += On3dModeOn;
    }

    /// <summary>The step stays the shake's until it ends: the frame-rate monitor, which starts with the shake, set its own
    /// after its first window and the rest of the shake ran at 1/60 s. Whatever it set is the step the shake gives back.
    /// Checked after the frame's routines and tweens, where the monitor sets it, before the next frame's steps.</summary>
    protected override void LateUpdate()
    {
        if (restoreFixedStep <= 0f || Time.fixedDeltaTime == shakeFixedStep) return;
        restoreFixedStep = Time.fixedDeltaTime;
        if (shakeFixedStep > 0f && shakeFixedStep < restoreFixedStep) Time.fixedDeltaTime = shakeFixedStep;
    }

    void RestoreFixedStep()
    {
        if (restoreFixedStep > 0f) Time.fixedDeltaTime = restoreFixedStep;
        restoreFixedStep = 0f;
    }

    protected override void OnDestroy()
    {
        RestoreFixedStep();
        GameManager.onShake -= ShakeCallback;
        ModesManager.on3dOn -= On3dModeOn;
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            originalRotation = rb.rotation;
            originalPosition = rb.position;
        }
        else
        {
            originalRotation = transform.rotation;
            originalPosition = transform.position;
        }
        if (capac != null) capacOrigPos = capac.transform.position;
        if (masa3d != null) masaOrigPos = masa3d.transform.position;
    }

    void ShakeCallback() => Shake();

    void On3dModeOn(bool on) => is3DOn = on;

    public void OnButtonClick() => Shake();

    public void Shake()
    {
        if (rb == null) return;
        earlierShake = currentShake;
        currentShake = NewShakeId();
        if (restoreFixedStep <= 0f) restoreFixedStep = Time.fixedDeltaTime;
        if (shakeFixedStep > 0f && shakeFixedStep < Time.fixedDeltaTime) Time.fixedDeltaTime = shakeFixedStep;
        if (capac != null)
        {
            capac.transform.position -= new Vector3(0f, 1f, 0f);
            SetLidClosed(true);
        }
        offsetUp = new Vector3(0f, upPos, 0f);
        if (is3DOn && masa3d != null) masa3d.transform.TweenMoveY(masaOrigPos.Y - 0.5f, 0.5f).SetLink(masa3d).SetId(currentShake);
        lifted ??= () =>
        {
            ShakeRot();
            ShakePos();
        };
        rb.TweenMove(originalPosition + offsetUp, 0.5f).SetEase(Ease.InOutSine).SetLink(gameObject).SetId(currentShake).OnComplete(lifted);
    }

    object NewShakeId()
    {
        var id = shakeIds[nextShakeId];
        nextShakeId = (nextShakeId + 1) % shakeIds.Length;
        return id;
    }

    void StopEarlierShake()
    {
        if (earlierShake == null) return;
        Tweens.Kill(earlierShake);
        earlierShake = null;
    }

    /// <summary>A lid with a collider closes the box while it is lowered, so the jolted pile stays in; at rest above
    /// the rim it touches nothing.</summary>
    void SetLidClosed(bool closed)
    {
        var box = capac!.GetComponentInChildren<Collider>(true);
        if (box != null) box.enabled = closed;
    }

    public void ShakeRot()
    {
        if (rb == null) return;
        StopEarlierShake();
        float restZ = Transform.ZDegrees(originalRotation);
        if (restZ < 0f) restZ += 360f;
        var rest = new Vector3(0f, 0f, restZ);
        var seq = Tweens.Sequence().SetLink(gameObject).SetId(currentShake ??= NewShakeId());
        float step = vibrato > 0 ? duration / vibrato : 0f;
        for (int i = 0; i < vibrato; i++)
        {
            float z = restZ + (i % 2 == 0 ? shakeAngle : -shakeAngle);
            seq.Append(rb.TweenRotate(new Vector3(0f, 0f, z), step).SetEase(Ease.InOutSine));
        }
        seq.Append(rb.TweenRotate(rest, duration * 0.25f));
    }

    public void ShakePos()
    {
        if (rb == null) return;
        StopEarlierShake();
        var lifted = originalPosition + offsetUp;
        var seq = Tweens.Sequence().SetLink(gameObject).SetId(currentShake ??= NewShakeId());
        float step = posvibrato > 0 ? duration / posvibrato : 0f;
        for (int i = 0; i < posvibrato; i++)
        {
            float s = i % 2 == 0 ? posShake : -posShake;
            seq.Append(rb.TweenMove(lifted + new Vector3(s, s, 0f), step).SetEase(Ease.InOutSine));
        }
        seq.Append(rb.TweenMove(originalPosition, duration * 0.5f));
        if (is3DOn && masa3d != null) seq.Join(masa3d.transform.TweenMoveY(masaOrigPos.Y, duration * 0.5f));
        settled ??= () =>
        {
            if (capac != null)
            {
                capac.transform.position = capacOrigPos;
                SetLidClosed(false);
            }
            RestoreFixedStep();
            if (GameManager.instance.Alive()) GameManager.instance!.SetShakeOff();
        };
        seq.OnComplete(settled);
    }
}
