/*
 * Holds the base fruit table that the modes' fruit sets are derived from. ModeCatalogue.Looks
 * copies its leading rows, prefixes the name where the theme has a word, recolours body and
 * accent, and rotates decor and face. Rank, diameter and mass pass through unchanged, so editing
 * them here alters the fruit in every mode that uses that rank.
 */
namespace Tidefolk.Game;

/// <summary>What a fruit of one rank looks like and how big it is.</summary>
internal sealed record FruitLook(
    FruitType rank, string name, float diameter, Color body, Color accent, FruitLooks.Decor decor, FruitLooks.Face face, float mass);

/// <summary>The default fruit set: thirteen ranks, each its own colour, markings and face.</summary>
internal static class FruitLooks
{
    /// <summary>
    /// Declaration order matters: a mode adds its decorShift to the numeric value and wraps at the
    /// number of values, so they must stay contiguous from 0. With a shift of 11, Stem (0) becomes
    /// Sparkles (11) and Grapes (2) wraps to Stem (13 % 13 = 0). Face rotates likewise by
    /// faceShift.
    /// </summary>
    public enum Decor { Stem, Seeds, Grapes, Dimples, Leaf, Shine, Speckles, Blush, Crown, Stripes, Rind, Sparkles, Star }
    public enum Face { Smile, Cat, Open, Grin, Calm, Tongue, Wink, Kiss, Proud, Joy, Laugh, Cool, Star }

    static Color H(string hex) => Color.FromHex(hex);

    /// <summary>Fruit sizes against the container: every diameter below is multiplied by this.</summary>
    public const float BoardScale = 0.74f;
    /// <summary>
    /// Scales diameter only, so 0.52 becomes about 0.385; mass is given separately and does not
    /// follow BoardScale.
    /// </summary>
    static float D(float diameter) => diameter * BoardScale;

    /// <summary>
    /// Rows are read by position, smallest first: modes below index 7 take the first eleven, ending
    /// at Watermelon, and the others read all thirteen.
    /// </summary>
    public static readonly FruitLook[] All =
    {
        new(FruitType.Unu,     "Cherry",     D(0.52f), H("#B0122B"), H("#3F8F2F"), Decor.Stem,     Face.Smile,  0.80f),
        new(FruitType.Doi,     "Strawberry", D(0.70f), H("#FF5C7A"), H("#FFE8A0"), Decor.Seeds,    Face.Cat,    0.95f),
        new(FruitType.Trei,    "Grape",      D(0.88f), H("#7A4FD6"), H("#B98AF0"), Decor.Grapes,   Face.Open,   1.10f),
        new(FruitType.Patru,   "Tangerine",  D(1.04f), H("#FF9A1F"), H("#FFD08A"), Decor.Dimples,  Face.Grin,   1.30f),
        new(FruitType.Cinci,   "Persimmon",  D(1.24f), H("#E0561B"), H("#4E9A3A"), Decor.Leaf,     Face.Calm,   1.55f),
        new(FruitType.Sase,    "Apple",      D(1.46f), H("#D94C9A"), H("#FFFFFF"), Decor.Shine,    Face.Tongue, 1.85f),
        new(FruitType.Sapte,   "Pear",       D(1.68f), H("#C9D64A"), H("#8A9A2A"), Decor.Speckles, Face.Wink,   2.20f),
        new(FruitType.Opt,     "Peach",      D(1.90f), H("#FFB4A2"), H("#FF7F7F"), Decor.Blush,    Face.Kiss,   2.60f),
        new(FruitType.Noua,    "Pineapple",  D(2.14f), H("#A0701E"), H("#5FA34B"), Decor.Crown,    Face.Proud,  3.05f),
        new(FruitType.Zece,    "Melon",      D(2.40f), H("#8FDCB0"), H("#E9F7C8"), Decor.Stripes,  Face.Joy,    3.55f),
        new(FruitType.Unspe,   "Watermelon", D(2.68f), H("#2F8F46"), H("#1C5E2C"), Decor.Rind,     Face.Laugh,  4.10f),
        new(FruitType.Doispe,  "Sunfruit",   D(2.96f), H("#FFE680"), H("#FFF3B0"), Decor.Sparkles, Face.Cool,   4.70f),
        new(FruitType.Treispe, "Tidepearl",  D(3.28f), H("#2E5FD0"), H("#F7F9FB"), Decor.Star,     Face.Star,   5.40f),
    };

    /// <summary>The first ranks the dropper hands out.</summary>
    public const int SpawnableCount = 5;
}
