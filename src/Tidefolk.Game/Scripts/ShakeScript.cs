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
        currentShake = new object();
        if (restoreFixedStep <= 0f) restoreFixedStep = Time.fixedDeltaTime;
        if (shakeFixedStep > 0f && shakeFixedStep < Time.fixedDeltaTime) Time.fixedDeltaTime = shakeFixedStep;
        if (capac != null)
        {
            capac.transform.position -= new Vector3(0f, 1f, 0f);
            // Lowered at once onto the rim, the lid closes as soon as no fruit lies where it now is (see FixedUpdate).
            SetLidClosed(false);
            lidWaiting = true;
        }
        offsetUp = new Vector3(0f, upPos, 0f);
        if (is3DOn && masa3d != null) masa3d.transform.TweenMoveY(masaOrigPos.Y - 0.5f, 0.5f).SetLink(masa3d).SetId(currentShake);
        rb.TweenMove(originalPosition + offsetUp, 0.5f).SetEase(Ease.InOutSine).SetLink(gameObject).SetId(currentShake).OnComplete(() =>
        {
            ShakeRot();
            ShakePos();
        });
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
        var box = LidBox();
        if (box != null) box.enabled = closed;
    }

    BoxCollider? LidBox() => capac.Alive() ? capac!.GetComponentInChildren<BoxCollider>(true) : null;

    /// <summary>The lid has been lowered and its collider waits for the place to be clear: switched on at once, it shut
    /// onto a fruit resting on the rim or still falling in, which then sat inside the container's own shape and was
    /// thrown or jammed into the wall top.</summary>
    bool lidWaiting;
    readonly List<Fruit> lidFruits = new();

    /// <summary>Before each physics step: the lid closes at the first step at which no fruit lies under it.</summary>
    protected override void FixedUpdate()
    {
        if (!lidWaiting) return;
        var box = LidBox();
        if (box == null) { lidWaiting = false; return; }
        if (!LidIsClear(box)) return;
        lidWaiting = false;
        box.enabled = true;
    }

    /// <summary>No fruit's circle, where the physics world has it, reaches the lid's box where the container's body
    /// will carry it (the container's drawn pose lags its body by up to a step).</summary>
    bool LidIsClear(BoxCollider box)
    {
        var fm = FruitManager.Instance;
        if (!fm.Alive()) return true;
        fm!.GetAllActiveFruits(lidFruits);
        if (lidFruits.Count == 0) return true;
        var drawn = transform;
        var bodyPos = rb != null ? rb.position : drawn.position;
        float turn = rb != null ? BodyAngle(rb.rotation) - BodyAngle(drawn.rotation) : 0f;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        // The box's centre and half sides in the world, and its axes.
        var bt = box.transform;
        var h = box.size * 0.5f;
        Vector2 Place(Vector3 local)
        {
            var w = bt.TransformPoint(local) - drawn.position;
            return new Vector2(bodyPos.X + w.X * cos - w.Y * sin, bodyPos.Y + w.X * sin + w.Y * cos);
        }
        var c = Place(new Vector3(box.offset, 0f));
        var ax = Place(new Vector3(box.offset.X + h.X, box.offset.Y, 0f)) - c;
        var ay = Place(new Vector3(box.offset.X, box.offset.Y + h.Y, 0f)) - c;
        float hx = ax.Length(), hy = ay.Length();
        if (!(hx > 0f && hy > 0f)) return true;
        ax /= hx; ay /= hy;
        for (int i = 0; i < lidFruits.Count; i++)
        {
            var f = lidFruits[i];
            var col = f.colliders.Length > 0 ? f.colliders[0] as CircleCollider : null;
            if (col == null || !col.enabled || f.rb == null) continue;
            float r = col.radius * MathF.Abs(f.transform.lossyScale.X);
            var p = f.rb.position;
            var d = new Vector2(p.X, p.Y) - c;
            // The circle's centre in the box's frame, clamped to the box: the nearest point of the box.
            float u = Vector2.Dot(d, ax), v = Vector2.Dot(d, ay);
            float nu = Math.Clamp(u, -hx, hx), nv = Math.Clamp(v, -hy, hy);
            float du = u - nu, dv = v - nv;
            if (du * du + dv * dv < r * r) return false;
        }
        return true;
    }

    static float BodyAngle(Quaternion q) => Transform.ZDegrees(q) * (MathF.PI / 180f);

    public void ShakeRot()
    {
        if (rb == null) return;
        StopEarlierShake();
        float restZ = Transform.ZDegrees(originalRotation);
        if (restZ < 0f) restZ += 360f;
        var rest = new Vector3(0f, 0f, restZ);
        var seq = Tweens.Sequence().SetLink(gameObject).SetId(currentShake ??= new object());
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
        var seq = Tweens.Sequence().SetLink(gameObject).SetId(currentShake ??= new object());
        float step = posvibrato > 0 ? duration / posvibrato : 0f;
        for (int i = 0; i < posvibrato; i++)
        {
            float s = i % 2 == 0 ? posShake : -posShake;
            seq.Append(rb.TweenMove(lifted + new Vector3(s, s, 0f), step).SetEase(Ease.InOutSine));
        }
        seq.Append(rb.TweenMove(originalPosition, duration * 0.5f));
        if (is3DOn && masa3d != null) seq.Join(masa3d.transform.TweenMoveY(masaOrigPos.Y, duration * 0.5f));
        seq.OnComplete(() =>
        {
            if (capac != null)
            {
                capac.transform.position = capacOrigPos;
                SetLidClosed(false);
            }
            lidWaiting = false;
            RestoreFixedStep();
            if (GameManager.instance.Alive()) GameManager.instance!.SetShakeOff();
        });
    }
}
