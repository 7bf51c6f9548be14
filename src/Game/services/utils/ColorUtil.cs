/*
 * Picks colours at random in two ways: by drawing an index into a fixed palette and converting
 * that entry to a Color, or by drawing the channels separately. The palettes are shared arrays, so
 * writing to an entry changes later picks for all callers.
 */
using Plinkaboo.Engine;

namespace Game.Utils
{
    /// <summary>Random colours from the balloon palette, the note palette, or the whole range.</summary>
    public static class ColorUtil
    {
        /// <summary>The balloon palette.</summary>
        public static readonly Color32[] colorsA =
        {
            new(136, 224, 79, 255), new(249, 141, 107, 255), new(136, 196, 237, 255), new(208, 225, 227, 255),
            new(131, 132, 195, 255), new(23, 134, 122, 255), new(249, 223, 93, 255), new(214, 139, 77, 255),
        };

        /// <summary>The note and effect palette.</summary>
        public static readonly Color32[] colorsB =
        {
            new(247, 239, 137, 255), new(224, 170, 112, 255), new(248, 182, 45, 255), new(255, 105, 123, 255),
            new(200, 232, 114, 255), new(249, 171, 117, 255), new(242, 173, 201, 255), new(72, 237, 12, 255),
            new(252, 229, 190, 255), new(160, 177, 232, 255), new(67, 129, 239, 255), new(4, 162, 188, 255),
            new(108, 205, 239, 255), new(169, 239, 255, 255), new(149, 244, 221, 255), new(19, 209, 155, 255),
            new(74, 229, 140, 255), new(0, 249, 101, 255), new(229, 53, 53, 255), new(218, 132, 239, 255),
            new(183, 75, 209, 255), new(170, 104, 49, 255), new(224, 160, 112, 255),
        };

        /// <summary>
        /// The bound follows the array's length, so entries can be added or removed freely as long
        /// as one remains. An entry listed twice would come up twice as often.
        /// </summary>
        public static Color GetNoteColor() => colorsB[Rand.Range(0, colorsB.Length)].ToColor();

        public static Color GetBalloonColor() => colorsA[Rand.Range(0, colorsA.Length)].ToColor();

        public static Color GetRandomColor()
        {
            // The f suffixes matter: whole-number arguments would draw integers, as in the palette
            // picks, instead of fractions. Alpha is not drawn, so the colour is opaque.
            float r = Rand.Range(0f, 1f);
            float g = Rand.Range(0f, 1f);
            float b = Rand.Range(0f, 1f);
            return new Color(r, g, b, 1f);
        }
    }
}
