using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Bench;

/// <summary>
/// A whole hammer use in the real game scene, as the player makes it: the Hammer request, a tap on a fruit, the
/// swing, the smash and the half second before play resumes (about 80 frames); paid from the stock (one hammer put in
/// first, so the stock changes and is saved twice), or with the stock empty by a rewarded video watched to the end and
/// closed (a short one). Target: 0 bytes per use once the scene is warm.
/// </summary>
[MemoryDiagnoser]
public class BoosterBench
{
    HeadlessHost host = null!;
    GameManager game = null!;
    CollectablesManager stock = null!;
    FruitManager dropper = null!;
    Template<Fruit> doi = null!;
    LocalRewardedVideo video = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start(new HostOptions { Scenes = TidefolkGame.Scenes, StartScene = TidefolkGame.GameSceneIndex, Seed = 7, Configure = TidefolkGame.Configurer() });
        host.Step(2);
        game = GameManager.instance!;
        game.SetGameState();
        host.Step(60);
        dropper = FruitManager.Instance!;
        stock = CollectablesManager.Instance!;
        doi = dropper.fruitTemplates[1];
        video = (LocalRewardedVideo)GameServices.rewardedVideo;
        video.watchSeconds = 0.1f;
        video.loadSeconds = 0.05f;
        while (stock.ReturnHummers() > 0) stock.RemoveHummers(); // the video path needs an empty stock
        host.Step(10);
        for (int i = 0; i < 20; i++) { HammerFromStock(); HammerByVideo(); } // warm: pools, tables and the hammer itself
    }

    [Benchmark]
    public void HammerFromStock()
    {
        stock.AddHummers(1);
        Hit();
    }

    [Benchmark]
    public void HammerByVideo()
    {
        var overlay = video.currentOverlay;
        if (overlay != null) throw new InvalidOperationException("a video is still up");
        Hit();
    }

    void Hit()
    {
        var target = dropper.GetFruitFromPool(doi, new Vector2(0f, GameScene.FloorTop + 2f));
        target.transform.position = new Vector3(0f, GameScene.FloorTop + 2f, 0f);
        target.transform.rotation = Quaternion.Identity;
        target.transform.localScale = Vector3.One;
        target.canBeMerged = true;
        target.EnablePhysics(true);
        target.TurnKinematic(true);
        game.SetHummer();
        host.Step(3);
        if (video.currentOverlay is { } shown)
        {
            for (int i = 0; i < 30 && shown.secondsLeft > 0f; i++) host.Step();
            shown.Close();
            for (int i = 0; i < 30 && !BoosterHummer.Instance!.boosterOn; i++) host.Step();
            for (int i = 0; i < 30 && video.currentOverlay == null && !video.IsRewardedAdReady(""); i++) host.Step(); // the next one loads
        }
        var s = Camera.main!.WorldToScreenPoint(target.transform.position);
        host.Tap(new Vector2(s.X, s.Y));
        for (int i = 0; i < 200 && game.hummerOn; i++) host.Step();
        if (game.hummerOn || target.gameObject.activeSelf) throw new InvalidOperationException("the hammer use did not finish");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
