namespace Tidefolk.Game;

/// <summary>
/// Paints pictures on the thread pool, several at a time, before the code that shows them asks for them (painting is
/// pure, and <see cref="ArtCache{TKey, TValue}"/> paints each picture once, whoever asks first): a mode's fruits at a
/// scene build and a mode change, the Modes panel's pictures as the panel is built, and a mode's fruits and voices
/// ahead of its pick when its button is pressed (<see cref="Ahead"/>).
/// </summary>
internal static class ArtPrepaint
{
    /// <summary>Starts painting (or reading) <paramref name="mode"/>'s fruit pictures and making its voices in the
    /// background and returns at once: its button is pressed, and the click that picks it comes a few frames later,
    /// when the mode change then finds them made (pictures already held are only looked up).</summary>
    public static Task Ahead(int mode)
    {
        mode = ModeCatalogue.Checked(mode);
        var work = Task.Run(() =>
        {
            Fruits(mode);
            ModeCatalogue.VoiceClips(mode);
        });
        Volatile.Write(ref aheadOf[mode], work);
        return work;
    }

    static readonly Task?[] aheadOf = new Task?[ModeCatalogue.Count];

    /// <summary>The work last started ahead for <paramref name="mode"/>, or null.</summary>
    internal static Task? StartedAhead(int mode) => Volatile.Read(ref aheadOf[ModeCatalogue.Checked(mode)]);

    /// <summary>A few at a time: each picture being painted holds working pixels four times its size, and memory at a
    /// mode change counts as much as its time.</summary>
    static readonly ParallelOptions few = new() { MaxDegreeOfParallelism = 4 };

    /// <summary>Paints every mode's badges, character and background tile (the Modes panel shows them all), a few at a
    /// time, and returns when they are painted.</summary>
    public static void ModeArt() => Parallel.For(0, ModeCatalogue.Count, few, static m =>
    {
        Game.ModeArt.BadgeSprite(m, Game.ModeArt.Badge.Progress);
        Game.ModeArt.BadgeSprite(m, Game.ModeArt.Badge.Passed);
        Game.ModeArt.BadgeSprite(m, Game.ModeArt.Badge.Boss);
        Game.ModeArt.Cutie(m);
        Game.ModeArt.Background(m);
    });

    /// <summary>Paints the pictures of <paramref name="mode"/>'s fruits that its templates show, all ranks at once, and
    /// returns when they are painted.</summary>
    public static void Fruits(int mode)
    {
        var looks = ModeCatalogue.Looks(mode);
        bool balls = ModeCatalogue.All[ModeCatalogue.Checked(mode)].is3d, twins = ModeCatalogue.IsCompound(mode);
        // Two pieces of work a rank, so the ranks' largest pictures do not all wait behind one another.
        Parallel.For(0, looks.Length * 2, few, i =>
        {
            var look = looks[i / 2];
            if (i % 2 == 0) FruitArt.EyesFor(look);
            else if (!balls) FruitArt.BodyFor(look);
            else
            {
                FruitArt.BallFor(look);
                FruitArt.FaceFor(look);
                if (twins) FruitArt.PartBallFor(look, ModeFruitTemplates.PartColor(look));
            }
        });
    }
}
