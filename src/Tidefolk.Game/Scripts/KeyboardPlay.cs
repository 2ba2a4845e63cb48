namespace Tidefolk.Game;

/// <summary>Space or Enter in the main menu starts the game, as the Play button does; L opens the leaderboard.</summary>
public sealed class KeyboardPlay : Component
{
    protected override void Update()
    {
        var gm = GameManager.instance;
        if (!gm.Alive() || gm!.GetGameState() != GameState.Menu || ServiceOverlay.showing) return;
        var offer = GetComponent<ContinueOffer>();
        if (offer != null && offer.asking) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))
        {
            if (offer != null) offer.Play();
            else gm.SetGameState();
        }
        else if (Input.GetKeyDown(Key.L) && GetComponent<UIManager>() is UIManager ui) ui.ShowLeaderBoard();
    }
}
