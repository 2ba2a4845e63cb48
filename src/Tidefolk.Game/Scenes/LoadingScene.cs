using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The loading scene (build index 0): a camera and the kept-alive loader that carries <see cref="MainMenu"/>,
/// its loading panel and the music source.
/// </summary>
public static class LoadingScene
{
    public const string Name = "LoadingScene";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = UiArt.Deep;

        // The loader survives the load of the game scene, so its panel can fade out over it.
        var loader = new GameObject("Loader");
        var rootRect = loader.AddComponent<RectTransform>();
        rootRect.anchorMin = Vector2.Zero;
        rootRect.anchorMax = Vector2.One;
        rootRect.sizeDelta = Vector2.Zero;
        var canvas = loader.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = loader.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UiArtWidgets.ReferenceWidth, UiArtWidgets.ReferenceHeight);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        loader.AddComponent<DontDistroy>();
        // The music's object travels with the loader into the game scene, where the music switch finds it by name.
        var music = new GameObject(AudioOnOff.bgMusicName, loader.transform).AddComponent<AudioSource>();
        music.clip = GameSounds.Music();
        music.loop = true;
        music.volume = GameMix.MusicVolume;

        var panel = UiArtWidgets.Stretch(loader.transform, "LoadingPanel");
        panel.gameObject.AddComponent<CanvasGroup>();
        UiArtWidgets.Image(panel, UiArt.LoadingBackdrop(), Color.white, raycastTarget: true);
        var top = new Vector2(0.5f, 0.62f);
        UiArtWidgets.ShadowLabel(panel.transform, "Title", "Tidefolk", top, Vector2.Zero, new Vector2(960, 220), 168f, UiArt.Cream);
        UiArtWidgets.Label(panel.transform, "Tagline", "drop · merge · grow", top, new Vector2(0, -156), new Vector2(840, 100), 60f, UiArt.Foam);
        var spinner = UiArtWidgets.Rect(panel.transform, "Spinner", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(144, 144));
        UiArtWidgets.Image(spinner, UiArt.Spinner(), Color.white);
        // a turn every 1.2 s of real time, for as long as the panel lives
        spinner.transform.TweenRotate(new Vector3(0, 0, -360f), 1.2f, RotateMode.FastBeyond360)
            .SetEase(Tidefolk.Engine.Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true).SetLink(spinner.gameObject);
        UiArtWidgets.Label(panel.transform, "Loading", "Loading...", new Vector2(0.5f, 0.3f), new Vector2(0, -140), new Vector2(600, 88), 56f, UiArt.Foam);

        var menu = loader.AddComponent<MainMenu>();
        menu.loadingPanel = panel.gameObject;
        menu.bgMusic = music;
        LoadingSceneServices.Build();
    }
}
