using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidefolk.Engine;

/// <summary>One graphic to draw (and hit-test), in draw order: later elements are on top.</summary>
public struct UiElement
{
    public Graphic graphic;
    public Canvas canvas;
    /// <summary>From the graphic's own space (canvas units, origin at its pivot) to screen pixels, origin bottom left.</summary>
    public Matrix3x2 toScreen;
    /// <summary>The graphic's rectangle in its own space.</summary>
    public Rect rect;
    /// <summary>Alpha of the canvas groups above, multiplied.</summary>
    public float groupAlpha;
    /// <summary>Every group above blocks raycasts and the element is not faded out.</summary>
    public bool takesPointer;
    /// <summary>Index of the clip rectangle (screen pixels) in the clip list, or −1.</summary>
    public int clip;

    /// <summary>The colour to draw: graphic colour × control tint, alpha × canvasAlpha × groups.</summary>
    public readonly Color DrawColor
    {
        get
        {
            var c = graphic.color * graphic.tint;
            return c with { a = c.a * graphic.canvasAlpha * groupAlpha };
        }
    }
}

/// <summary>
/// The UI's pointer handling for one runtime. Each frame, right after input is sampled, it finds the topmost
/// graphic under the pointer that takes the pointer (canvases by sortingOrder, then tree order: children over
/// parents, later siblings over earlier ones), sends enter/exit, press, release, click, drag and scroll to the
/// nearest enabled handler on that object or its parents, and sets <see cref="InputState.pointerOverUI"/>:
/// from the frame a press lands on the UI to the frame of its release (both included) it is true, so the
/// world ignores that press and its release; a press that began on the world keeps it false until released;
/// with no press it tells whether the pointer hovers the UI.
/// </summary>
public sealed class EventSystem
{
    readonly EngineRuntime rt;
    readonly List<Canvas> canvases = new();
    // Sized for a full game screen (every panel built, several shown while they slide): grown in play, the list
    // took 25-50 KB in the frame it first passed a size.
    readonly List<UiElement> elements = new(1024);
    readonly List<Rect> clips = new(64);
    readonly List<GameObject> hovered = new(), hoverScratch = new();
    readonly PointerEventData data = new();
    bool pressActive, pressOnUI, hadPointer;
    Vector2 lastPointer;

    internal EventSystem(EngineRuntime rt) { this.rt = rt; }

    public static EventSystem For(EngineRuntime rt) => rt.EventSystem;

    public static EventSystem current => EngineRuntime.Current.EventSystem;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>The pointer is over the UI, or the current press belongs to the UI.</summary>
    public bool IsPointerOverGameObject() => rt.InputState.pointerOverUI;

    /// <summary>The object with the press handler holding the current press, if any.</summary>
    public GameObject? pressedObject => pressActive ? data.pointerPress : null;

    /// <summary>The topmost object under the pointer in the last processed frame.</summary>
    public GameObject? hoveredObject => data.pointerCurrentRaycast;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void AddCanvas(Canvas c) { rt.uiChanges++; if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) { rt.uiChanges++; canvases.Remove(c); }

    // ---------------------------------------------------------------- layout walk

    /// <summary>Fills the lists with every drawable graphic of the enabled root canvases, in draw order, and their clip rectangles.</summary>
    public void CollectElements(List<UiElement> into, List<Rect> clipRects)
    {
        into.Clear();
        clipRects.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            float sf = c.scaleFactor;
            var rect = new Rect(0, 0, Screen.width / sf, Screen.height / sf);
            Visit(c.gameObject, c, true, rect, Matrix3x2.CreateScale(sf), 1f, true, -1, into, clipRects);
        }
    }

    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var x = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(x, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = x;
        }
    }

    static bool Before(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.gameObject.id < b.gameObject.id;

    static void Visit(GameObject go, Canvas canvas, bool isRoot, in Rect parentRect, in Matrix3x2 parentM,
        float alpha, bool blocks, int clip, List<UiElement> into, List<Rect> clipRects)
    {
        if (!go.activeInHierarchy) return;
        Rect rect;
        Matrix3x2 m;
        var comps = go.components;
        RectTransform? rtf = null;
        if (!isRoot)
            for (int i = 0; i < comps.Count; i++) if (comps[i] is RectTransform r && !r.destroyed) { rtf = r; break; }
        if (rtf != null)
        {
            rtf.LayoutIn(parentRect, out rect, out var local);
            m = local * parentM;
        }
        else { rect = parentRect; m = parentM; }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.enabled && !g.destroyed)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
            else if (c is RectMask2D mask && mask.enabled && !mask.destroyed)
            {
                var r = UiLayout.Bounds(m, rect);
                if (clip >= 0) r = Rect.Intersect(r, clipRects[clip]);
                clipRects.Add(r);
                clip = clipRects.Count - 1;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabledSelf && !gr.destroyed)
                into.Add(new UiElement
                {
                    graphic = gr,
                    canvas = canvas,
                    toScreen = m,
                    rect = rect,
                    groupAlpha = alpha,
                    takesPointer = blocks && alpha >= CanvasGroup.FadedAlpha,
                    clip = clip,
                });
        }
        var kids = go.transform.childList;
        for (int i = 0; i < kids.Count; i++)
            Visit(kids[i].gameObject, canvas, false, rect, m, alpha, blocks, clip, into, clipRects);
    }

    /// <summary>The topmost graphic under a screen point that takes the pointer, or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screen)
    {
        CollectElements(elements, clips);
        walked = false; // the list is this walk's now
        int i = Raycast(screen);
        return i >= 0 ? elements[i].graphic : null;
    }

    int Raycast(Vector2 p)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.takesPointer || !e.graphic.raycastTarget) continue;
            if (e.clip >= 0 && !clips[e.clip].Contains(p)) continue;
            if (!Matrix3x2.Invert(e.toScreen, out var inv)) continue;
            if (e.rect.Contains(CourseMath.Transform(p, inv))) return i;
        }
        return -1;
    }

    // ---------------------------------------------------------------- event dispatch

    /// <summary>The nearest object, from <paramref name="go"/> up, with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>Sends an event to every enabled handler of type T on the object; false if there was none.</summary>
    bool Execute<T>(GameObject? go, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (go == null || !go.IsAlive) return false;
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.isActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { rt.ReportException(e, c.ToString()); }
        }
        return any;
    }

    // The last walk: the UI as it stood (its change count and the screen size) and what lay under the pointer then.
    bool walked;
    int walkedChanges, walkedWidth, walkedHeight;
    Vector2 walkedPointer;
    GameObject? walkedHit;
    readonly List<UiElement> verifyElements = new(1024);
    readonly List<Rect> verifyClips = new(64);

    /// <summary>For tests: every frame that takes the last walk's answer walks the tree anyway and counts in
    /// <see cref="missedChanges"/> the frames whose walk found other elements or another hit.</summary>
    public bool verifySkips { get; set; }
    public int skippedWalks { get; private set; }
    public int missedChanges { get; private set; }

    /// <summary>The topmost object under the pointer that takes it. The tree is walked again only when the pointer, the
    /// screen or the UI changed since the last walk (<see cref="EngineRuntime.uiChanges"/>); a still pointer over a
    /// still UI has the same answer.</summary>
    GameObject? HitUnder(Vector2 pos)
    {
        var screen = rt.Screen;
        if (walked && walkedChanges == rt.uiChanges && walkedPointer == pos && walkedWidth == screen.width && walkedHeight == screen.height)
        {
            skippedWalks++;
            if (verifySkips && !SameWalk(pos)) missedChanges++;
            return walkedHit;
        }
        CollectElements(elements, clips);
        int hit = Raycast(pos);
        walked = true;
        walkedChanges = rt.uiChanges;
        walkedPointer = pos;
        walkedWidth = screen.width;
        walkedHeight = screen.height;
        walkedHit = hit >= 0 ? elements[hit].graphic.gameObject : null;
        return walkedHit;
    }

    /// <summary>A walk now finds the elements and the hit the last one found (verifySkips only).</summary>
    bool SameWalk(Vector2 pos)
    {
        verifyElements.Clear();
        verifyElements.AddRange(elements);
        verifyClips.Clear();
        verifyClips.AddRange(clips);
        CollectElements(elements, clips);
        int hit = Raycast(pos);
        var hitGo = hit >= 0 ? elements[hit].graphic.gameObject : null;
        if (hitGo != walkedHit || elements.Count != verifyElements.Count || clips.Count != verifyClips.Count) return false;
        for (int i = 0; i < elements.Count; i++)
        {
            var a = elements[i];
            var b = verifyElements[i];
            if (a.graphic != b.graphic || a.canvas != b.canvas || a.toScreen != b.toScreen || a.rect != b.rect
                || a.groupAlpha != b.groupAlpha || a.takesPointer != b.takesPointer || a.clip != b.clip) return false;
        }
        for (int i = 0; i < clips.Count; i++) if (clips[i] != verifyClips[i]) return false;
        return true;
    }

    internal void Process()
    {
        var input = rt.InputState;
        var pos = input.pointer;
        data.delta = hadPointer ? pos - lastPointer : Vector2.Zero;
        data.position = pos;
        lastPointer = pos;
        hadPointer = true;
        var hitGo = HitUnder(pos);
        data.pointerCurrentRaycast = hitGo;
        UpdateHover(hitGo);

        bool released = false;
        if (input.primaryPressed)
        {
            if (pressActive) Release(hitGo);
            Press(hitGo);
        }
        else if (pressActive && input.primaryHeld) Drag();
        else if (pressActive && !input.primaryHeld)
        {
            Drag();
            Release(hitGo);
            released = true;
        }

        if (input.scroll != 0 && hitGo != null)
        {
            data.scrollDelta = new Vector2(0, input.scroll);
            Execute<IScrollHandler>(GetEventHandler<IScrollHandler>(hitGo), static (h, d) => h.OnScroll(d));
            data.scrollDelta = Vector2.Zero;
        }

        input.pointerOverUI = pressActive || released ? pressOnUI : hitGo != null;
    }

    void Press(GameObject? hitGo)
    {
        pressActive = true;
        pressOnUI = hitGo != null;
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.rawPointerPress = hitGo;
        data.pointerPress = null;
        data.pointerDrag = null;
        if (hitGo == null) return;
        var down = GetEventHandler<IPointerDownHandler>(hitGo);
        Execute<IPointerDownHandler>(down, static (h, d) => h.OnPointerDown(d));
        data.pointerPress = down ?? GetEventHandler<IPointerClickHandler>(hitGo);
        data.pointerDrag = GetEventHandler<IDragHandler>(hitGo);
        Execute<IInitializePotentialDragHandler>(data.pointerDrag, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void Drag()
    {
        var drag = data.pointerDrag;
        if (drag == null || !drag.IsAlive) return;
        if (!data.dragging)
        {
            float t = pixelDragThreshold;
            if (data.useDragThreshold && (data.position - data.pressPosition).LengthSquared() < t * t) return;
            Execute<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d));
            data.dragging = true;
        }
        if (data.pointerPress != drag && data.pointerPress != null)
        {
            // a drag that starts on a button inside a scroll view cancels the button's click
            Execute<IPointerUpHandler>(data.pointerPress, static (h, d) => h.OnPointerUp(d));
            data.eligibleForClick = false;
            data.pointerPress = null;
        }
        if (data.delta != Vector2.Zero) Execute<IDragHandler>(drag, static (h, d) => h.OnDrag(d));
    }

    void Release(GameObject? hitGo)
    {
        var press = data.pointerPress;
        Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
        if (data.eligibleForClick && press != null && GetEventHandler<IPointerClickHandler>(hitGo) == press)
            Execute<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
        if (data.dragging) Execute<IEndDragHandler>(data.pointerDrag, static (h, d) => h.OnEndDrag(d));
        data.pointerPress = null;
        data.pointerDrag = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.eligibleForClick = false;
        pressActive = false;
    }

    void UpdateHover(GameObject? hitGo)
    {
        hoverScratch.Clear();
        for (var t = hitGo?.transform; t != null; t = t.parent) hoverScratch.Add(t.gameObject);
        for (int i = 0; i < hovered.Count; i++)
            if (!hoverScratch.Contains(hovered[i])) Execute<IPointerExitHandler>(hovered[i], static (h, d) => h.OnPointerExit(d));
        for (int i = 0; i < hoverScratch.Count; i++)
            if (!hovered.Contains(hoverScratch[i])) Execute<IPointerEnterHandler>(hoverScratch[i], static (h, d) => h.OnPointerEnter(d));
        hovered.Clear();
        hovered.AddRange(hoverScratch);
    }
}

/// <summary>The frame loop's hook into the UI: runs pointer handling once input has been sampled.</summary>
public static class UiInput
{
    public static void Process(EngineRuntime runtime) => EventSystem.For(runtime).Process();
}
