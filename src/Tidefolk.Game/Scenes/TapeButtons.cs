namespace Tidefolk.Game;

/// <summary>The menu's PLAY and CONTINUE, the prompt that gives an unfinished game up, and the results' WATCH.</summary>
internal static class TapeButtons
{
    /// <summary>PLAY alone in the middle, or PLAY and CONTINUE side by side while an unfinished game is saved.</summary>
    public static Button Menu(Transform menu, UIManager ui, GameObject managerObject)
    {
        var offer = managerObject.AddComponent<ContinueOffer>();
        offer.ui = ui;
        string? saved = GameTapes.SavedGamePath(GameServices.dataDir);
        // The run's own note decides, not the file: a replay of this run builds the same menu.
        bool offering = saved != null && GameTapes.Offered;
        if (!offering)
            return UiArtWidgets.Button(menu, "PlayButton", UiArtStyle.Green, "PLAY", UiArtIcon.Play, new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(600, 220), offer.Play, 96f);

        offer.savedPath = saved;
        var play = UiArtWidgets.Button(menu, "PlayButton", UiArtStyle.Orange, "NEW", UiArtIcon.Play, new Vector2(0.5f, 0.33f), new Vector2(-215, 0), new Vector2(400, 200), offer.Play, 72f);
        var cont = UiArtWidgets.Button(menu, "ContinueButton", UiArtStyle.Green, "CONTINUE", UiArtIcon.Next, new Vector2(0.5f, 0.33f), new Vector2(215, 0), new Vector2(400, 200), offer.Continue, 58f);
        offer.continueButton = cont.gameObject;
        return play;
    }

    /// <summary>The prompt PLAY opens while an unfinished game is saved: built over the menu's other controls.</summary>
    public static void NewGamePrompt(Transform menu, GameObject managerObject)
    {
        var offer = managerObject.GetComponent<ContinueOffer>();
        if (offer == null || !offer.offering) return;
        var prompt = UiArtWidgets.Stretch(menu, "NewGamePrompt");
        UiArtWidgets.Image(prompt, UiArt.Solid(), UiArt.Deep.WithAlpha(0.6f), raycastTarget: true);
        var card = UiArtWidgets.Card(prompt.transform, "Card", new Vector2(0, 40), new Vector2(820, 640), "New game?", UiArtStyle.Orange);
        UiArtWidgets.Label(card.transform, "Question", "Start again and give up\nyour unfinished game?", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(740, 200), 48f, UiArt.Ink);
        UiArtWidgets.Button(card.transform, "YesButton", UiArtStyle.Red, "YES", null, new Vector2(0.5f, 0.22f), new Vector2(-180, 0), new Vector2(300, 150), offer.GiveUpAndPlay, 64f);
        UiArtWidgets.Button(card.transform, "NoButton", UiArtStyle.Green, "NO", null, new Vector2(0.5f, 0.22f), new Vector2(180, 0), new Vector2(300, 150), offer.KeepAsking, 64f);
        prompt.gameObject.SetActive(false);
        offer.prompt = prompt.gameObject;
    }

    /// <summary>The results card's HOME and WATCH (the game just played, played back).</summary>
    public static (Button home, Button watch) Results(Transform card, UIManager ui)
    {
        var home = UiArtWidgets.Button(card, "HomeButton", UiArtStyle.Cream, "HOME", UiArtIcon.Home, new Vector2(0.5f, 0.11f), new Vector2(-165, 0), new Vector2(400, 160), ui.BackHome, 60f);
        var watch = UiArtWidgets.Button(card, "WatchButton", UiArtStyle.Blue, "WATCH", UiArtIcon.Play, new Vector2(0.5f, 0.11f), new Vector2(215, 0), new Vector2(340, 160), WatchLastGame, 56f);
        return (home, watch);
    }

    /// <summary>Asks the host to play the last game back (in the window; headless there is nothing to watch).</summary>
    public static void WatchLastGame()
    {
        var tape = GameTapes.TryLoadPlayable(GameTapes.LastGamePath(GameServices.dataDir));
        if (tape != null) EngineRuntime.Current.Application.watchRequest = tape;
    }
}
