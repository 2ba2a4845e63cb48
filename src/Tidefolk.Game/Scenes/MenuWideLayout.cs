namespace Tidefolk.Game;

/// <summary>
/// The main menu on screens wider than the phone's (landscape windows, fullscreen on a monitor). There the UI is
/// laid out on a 1080-unit-tall canvas instead of 1920, so the portrait stack of title, plates, hint, PLAY and the
/// round buttons would overlap: each gets a place and a size of its own. The places are offsets from the same
/// anchors as in portrait, chosen so that at 16:9 (the tightest case) the centres sit at the heights noted below and
/// a squarer window spreads them out further.
/// </summary>
static class MenuWideLayout
{
    public static CameraAdjust.UIStuff[] Places(Transform menu)
    {
        CameraAdjust.UIStuff[] all =
        [
            Place(menu, "Title", 980f, 0.8f),
            Place(menu, "TitleShadow", 975f, 0.8f), // under the title by its shadow's offset, scaled
            Place(menu, "Tagline", 884f, 0.8f),
            Place(menu, "ModePlate", 792f, 0.8f),
            Place(menu, "BestPlate", 684f, 0.8f),
            Place(menu, "StartHint", 592f, 0.8f),
            Place(menu, "PlayButton", 458f, 0.75f),
            Place(menu, "ContinueButton", 458f, 0.75f, optional: true),
            Place(menu, "ModesButton", 282f, 0.8f),
            Place(menu, "SettingsButton", 282f, 0.8f),
            Place(menu, "PrivacyButton", 282f, 0.8f),
            Place(menu, "DailyButton", 282f, 0.8f),
            Place(menu, "RecordsButton", 282f, 0.8f),
            Place(menu, "DailyLine", 190f, 0.8f),
            Place(menu, "LeaderboardButton", 110f, 0.8f),
        ];
        return Array.FindAll(all, p => p.topCenterUIs != null); // CONTINUE is there only while a game is saved
    }

    /// <summary>An element centred at <paramref name="centreAt16By9"/> units up a 1080-unit canvas, from its own anchor.</summary>
    static CameraAdjust.UIStuff Place(Transform menu, string name, float centreAt16By9, float scale, bool optional = false)
    {
        var element = menu.Find(name)?.gameObject;
        if (element == null) return optional ? new CameraAdjust.UIStuff() : throw new InvalidOperationException($"the menu has no {name}");
        float anchorY = element.GetComponent<RectTransform>()!.anchorMin.Y;
        return new CameraAdjust.UIStuff { topCenterUIs = element, posY = centreAt16By9 - anchorY * 1080f, scale = scale };
    }
}
