/*
 * Pins the order of component hooks across frames, and what destroying or deactivating an object
 * does to them. Each test builds a one-scene headless host, advances it with Step, and compares
 * the hooks that Recorder wrote to its list. That list is static and shared by the recorders, so a
 * test clears it before building the scene and again wherever a new stretch of calls is to be
 * checked.
 */
using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public static readonly List<string> calls = new();
        public string tag = "";
        public bool destroyInAwake;
        /// <summary>
        /// Lets a test run its own code in the middle of a frame, right after the Update entry is
        /// recorded.
        /// </summary>
        public Action<Recorder>? onUpdate;
        void Rec(string hook) => calls.Add($"{tag}.{hook}");
        protected internal override void Awake() { Rec("Awake"); if (destroyInAwake) Destroy(gameObject); }
        protected internal override void OnEnable() => Rec("OnEnable");
        protected internal override void Start() => Rec("Start");
        protected internal override void Update() { Rec("Update"); onUpdate?.Invoke(this); }
        protected internal override void FixedUpdate() => Rec("FixedUpdate");
        protected internal override void LateUpdate() => Rec("LateUpdate");
        protected internal override void OnDisable() => Rec("OnDisable");
        protected internal override void OnDestroy() => Rec("OnDestroy");
    }

    static HeadlessHost Host(Action<Scene> build) =>
        HeadlessHost.Start(new HostOptions { Scenes = [new SceneDefinition("Test", build)] });

    [Fact]
    public void HooksRunInEngineOrderAndObjectsMadeInUpdateStartNextFrame()
    {
        Recorder.calls.Clear();
        bool spawned = false;
        using var host = Host(_ =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            a.tag = "a";
            a.onUpdate = r =>
            {
                if (spawned) return;
                spawned = true;
                var b = new GameObject("b").AddComponent<Recorder>(); b.tag = "b";
            };
        });
        // Awake waits until the builder has set the fields, as a scene load does.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.calls);
        Recorder.calls.Clear();
        host.Step();
        // The new object's entries have no tag because, during Update, Awake and OnEnable run
        // inside AddComponent, before the tag is set. It gets no LateUpdate in this frame either.
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", ".Awake", ".OnEnable", "a.LateUpdate" }, Recorder.calls);
        Recorder.calls.Clear();
        host.Step();
        Assert.Equal(new[] { "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.calls);
    }

    [Fact]
    public void ObjectDestroyedInAwakeNeverStartsAndIsGoneAtFrameEnd()
    {
        Recorder.calls.Clear();
        Recorder? dup = null;
        using var host = Host(_ =>
        {
            dup = new GameObject("dup").AddComponent<Recorder>();
            dup.tag = "d"; dup.destroyInAwake = true;
        });
        // Destroying in Awake only marks the object; it stays alive until a frame ends.
        Assert.True(dup!.IsAlive);
        host.Step(3);
        Assert.False(dup.IsAlive);
        Assert.Null(GameObject.Find("dup"));
        // No OnEnable was recorded, so no OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "d.Awake", "d.OnDestroy" }, Recorder.calls);
    }

    [Fact]
    public void DeactivatingStopsRoutinesAndUpdates()
    {
        Recorder.calls.Clear();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        Recorder? r = null;
        using var host = Host(_ => { r = new GameObject("r").AddComponent<Recorder>(); r.tag = "r"; });
        // Uses up Start, so that it cannot appear in the list checked after reactivation.
        host.Step();
        r!.StartRoutine(Count());
        host.Step(2);
        // One tick comes from StartRoutine, which runs up to the first yield, and one from each of
        // the two steps.
        Assert.Equal(3, ticks);
        r.gameObject.SetActive(false);
        host.Step(2);
        Assert.Equal(3, ticks);
        Assert.Contains("r.OnDisable", Recorder.calls);
        Recorder.calls.Clear();
        r.gameObject.SetActive(true);
        host.Step();
        // Reactivating repeats OnEnable but not Start, which runs once in a component's life.
        Assert.Equal(new[] { "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.calls);
    }
}
