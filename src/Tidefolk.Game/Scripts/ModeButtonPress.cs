namespace Tidefolk.Game;

/// <summary>
/// On a Modes panel button: the press on it starts its mode's pictures and voices in the background
/// (<see cref="ArtPrepaint.Ahead"/>), so the click that picks the mode a few frames later changes it without a hitch.
/// Nothing of the game's course depends on it: the pictures are the same whenever they are made.
/// </summary>
public sealed class ModeButtonPress : Component, IPointerDownHandler
{
    public int mode;

    public void OnPointerDown(PointerEventData e) => ArtPrepaint.Ahead(mode);
}
