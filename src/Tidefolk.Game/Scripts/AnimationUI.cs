using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Entrance animations for a panel's widgets, played every time the object is enabled: scale pops (their button
/// ignores presses until the pop lands), fades in and out, slides and endless quarter-turn spins. Tweens run on
/// game time; the waits (<see cref="delayAnim"/>, the scroll view's lock) on real time. Every tween is tied to the
/// object it animates, so a scene unloaded mid-animation leaves nothing writing to a destroyed object; a record
/// whose object, graphic or group is missing is skipped. A spin never ends, so an enable that finds its earlier spin
/// still turning leaves it be (a second endless tween on the same rotation would fight it, and one more would be
/// kept for every opening of the panel).
/// </summary>
public sealed class AnimationUI : Component
{
    public sealed class UIScaleAnim
    {
        public GameObject? uiObj;
        public float delay;
        public float initialScale;
        public float duration;
        public float targetScale = 1f;
        /// <summary>The button the pop holds off, found again at each enable.</summary>
        internal Button? button;
        /// <summary>Gives the button back its presses when the pop lands (made once, with the component).</summary>
        internal Action? landed;
    }

    public sealed class UIRotateAnim
    {
        public GameObject? uiObj;
        public float delay;
        public float duration;
        /// <summary>The endless spin started by an earlier enable, kept turning instead of stacking another on it.</summary>
        internal Tween spin;
    }

    public sealed class UIMoveAnim
    {
        public GameObject? uiObj;
        public Vector2 initialPosition;
        public Vector2 targetPosition;
        public float delay;
        public float duration;
    }

    public sealed class UIFadeInAnim
    {
        public GameObject? uiObj;
        public float targetOpacity;
        public float delay;
        public float duration;
        public float initialOpacity;
        /// <summary>Fade the object's group alpha instead of its graphic's colour.</summary>
        public bool canvas;
    }

    public sealed class UIFadeOutAnim
    {
        public GameObject? uiObj;
        public float delay;
        public float duration;
        public Ease easeType = Ease.OutBounce;
    }

    public const string currentLevelIndexKey = "CurrentLevelIndex";
    /// <summary>How long the scroll view ignores drags once the pops start (real seconds).</summary>
    public const float scrollLockSeconds = 0.5f;

    public float delayAnim;
    public List<UIScaleAnim> scaleAnim = new();
    public List<UIRotateAnim> rotateAnim = new();
    public List<UIMoveAnim> moveAnim = new();
    public List<UIFadeInAnim> fadeInAnim = new();
    public List<UIFadeOutAnim> fadeOutAnim = new();
    public int level;
    public GameObject? goal;
    public GameObject? goalStart;
    public ScrollRect? scrollrect;

    protected override void Awake()
    {
        for (int i = 0; i < scaleAnim.Count; i++) Landing(scaleAnim[i]);
    }

    static Action Landing(UIScaleAnim a) => a.landed ??= () => { if (a.button is { IsAlive: true } b) b.enabled = true; };

    protected override void OnEnable()
    {
        level = Prefs.GetInt(currentLevelIndexKey, 0);
        if (delayAnim > 0) StartRoutine(DelayedStart());
        else RunAll();
    }

    IEnumerator DelayedStart()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 0f;
        yield return new WaitRealSeconds(delayAnim);
        if (group != null && group.IsAlive) group.alpha = 1f;
        RunAll();
        if (level == 0 && goal != null)
        {
            if (goalStart != null) goalStart.SetActive(false);
            var rt = goal.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(0f, -200f);
        }
    }

    void RunAll()
    {
        ScaleFamily();
        FadeInFamily();
        FadeOutFamily();
        MoveFamily();
        RotateFamily();
    }

    void ScaleFamily()
    {
        for (int i = 0; i < scaleAnim.Count; i++)
        {
            var a = scaleAnim[i];
            var obj = a.uiObj;
            if (obj == null || !obj.IsAlive) continue;
            var button = FirstButton(obj);
            if (button != null) button.enabled = false;
            // Calm motion: the pop starts near its size and lands without overshooting.
            bool calm = AccessSettings.calmMotion;
            float from = calm ? a.targetScale + (a.initialScale - a.targetScale) * AccessSettings.CalmPop : a.initialScale;
            obj.transform.localScale = new Vector3(from);
            var tween = obj.transform.TweenScale(a.targetScale, a.duration).SetEase(calm ? Ease.OutQuad : Ease.OutBack).SetDelay(a.delay).SetLink(obj);
            if (button != null)
            {
                a.button = button;
                tween.OnComplete(Landing(a));
            }
        }
        if (scrollrect != null) StartRoutine(LockScroll(scrollrect));
    }

    /// <summary>The first button on <paramref name="obj"/> or its active children. Judged by the objects' own active
    /// flags, because the panel may be in the middle of being switched on.</summary>
    static Button? FirstButton(GameObject obj)
    {
        var own = obj.GetComponent<Button>();
        if (own != null) return own;
        var children = obj.transform;
        for (int i = 0; i < children.childCount; i++)
        {
            var child = children.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            var b = FirstButton(child);
            if (b != null) return b;
        }
        return null;
    }

    static IEnumerator LockScroll(ScrollRect scroll)
    {
        scroll.enabled = false;
        yield return new WaitRealSeconds(scrollLockSeconds);
        if (scroll.IsAlive) scroll.enabled = true;
    }

    void FadeInFamily()
    {
        for (int i = 0; i < fadeInAnim.Count; i++)
        {
            var a = fadeInAnim[i];
            var obj = a.uiObj;
            if (obj == null || !obj.IsAlive) continue;
            if (a.canvas)
            {
                var group = obj.GetComponent<CanvasGroup>();
                if (group == null) continue;
                group.alpha = a.initialOpacity;
                group.TweenFade(a.targetOpacity, a.duration).SetEase(Ease.OutQuad).SetDelay(a.delay).SetLink(obj);
            }
            else
            {
                var graphic = obj.GetComponent<Graphic>();
                if (graphic == null) continue;
                graphic.color = graphic.color.WithAlpha(a.initialOpacity > 0 ? a.initialOpacity : 0f);
                graphic.TweenFade(a.targetOpacity, a.duration).SetEase(Ease.OutQuad).SetDelay(a.delay).SetLink(obj);
            }
        }
    }

    void FadeOutFamily()
    {
        for (int i = 0; i < fadeOutAnim.Count; i++)
        {
            var a = fadeOutAnim[i];
            var graphic = a.uiObj != null && a.uiObj.IsAlive ? a.uiObj.GetComponent<Graphic>() : null;
            if (graphic == null) continue;
            graphic.TweenFade(0f, a.duration).SetEase(a.easeType).SetDelay(a.delay).SetLink(a.uiObj);
        }
    }

    void MoveFamily()
    {
        for (int i = 0; i < moveAnim.Count; i++)
        {
            var a = moveAnim[i];
            var rt = a.uiObj != null && a.uiObj.IsAlive ? a.uiObj.GetComponent<RectTransform>() : null;
            if (rt == null) continue;
            rt.anchoredPosition = a.initialPosition;
            rt.TweenAnchorPos(a.targetPosition, a.duration, snapping: false).SetDelay(a.delay)
                .SetEase(AccessSettings.calmMotion ? Ease.OutQuad : Ease.OutBack).SetLink(a.uiObj);
        }
    }

    void RotateFamily()
    {
        for (int i = 0; i < rotateAnim.Count; i++)
        {
            var a = rotateAnim[i];
            var obj = a.uiObj;
            if (obj == null || !obj.IsAlive) continue;
            if (AccessSettings.calmMotion)
            {
                // Calm motion: no endless spin; one turning from before stops upright.
                if (a.spin.IsActive()) a.spin.Kill();
                obj.transform.localRotation = Quaternion.Identity;
                continue;
            }
            if (a.spin.IsActive()) continue;
            a.spin = obj.transform.TweenRotate(new Vector3(0f, 0f, 90f), a.duration, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetLink(obj);
        }
    }
}
