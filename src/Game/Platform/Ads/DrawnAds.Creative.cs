/*
 * Works out a drawn ad's look from its creative id alone, so nothing about the look has to be
 * stored. For hashes the id and takes the game, the call and a hue from the hash, and FromHue
 * turns that hue into the two colours.
 */
using RunningSum.Engine.Rendering;

namespace RunningSum.Game.Platform.Ads;

public sealed partial class DrawnAds
{
    /// <summary>The look of a generated creative: a made-up game advertised in a colour scheme, both chosen by the creative id.</summary>
    internal readonly record struct Creative(string Title, string Tagline, string Call, Color4 Background, Color4 Card)
    {
        /// <summary>
        /// The index is the hash modulo the length, so adding, removing or reordering entries
        /// changes the look of existing ids.
        /// </summary>
        private static readonly (string Title, string Tagline)[] Games =
        {
            ("Tile Tumble", "Match three, clear the board,\nbeat 500 levels!"),
            ("Jelly Farm", "Grow, merge and harvest\nthe wobbliest crops in town"),
            ("Word Garden", "Grow a garden\none word at a time"),
            ("Pebble Quarry", "Dig deeper, get richer,\neven while you sleep"),
            ("Colour Sort 3D", "Pour, sort, relax.\nCan you solve them all?"),
            ("Teacup Stacker", "Stack it high,\ndon't let it fall!"),
        };

        private static readonly string[] Calls = { "Play free", "Install now", "Try it" };

        public static Creative For(string creativeId)
        {
            // A stable hash (string.GetHashCode differs between runs) keeps a creative's look the same every time.
            uint hash = 2166136261;
            foreach (var c in creativeId)
                hash = (hash ^ c) * 16777619;
            var game = Games[hash % (uint)Games.Length];
            // A whole number of degrees scaled to 0 up to, but not including, 1; 90 degrees gives
            // 0.25.
            var hue = (hash >> 8) % 360 / 360f;
            return new Creative(game.Title, game.Tagline, Calls[(hash >> 4) % (uint)Calls.Length], FromHue(hue, 0.65f, 0.85f), FromHue(hue, 0.35f, 0.55f));
        }

        private static Color4 FromHue(float hue, float saturation, float value)
        {
            // Splits the colour circle into six sectors, with f the position inside one. Hue 0.25
            // gives h 1.5, sector 1 and f 0.5; saturation 0.65 and value 0.85 then give about
            // (0.57, 0.85, 0.30).
            var h = hue * 6f;
            var i = (int)h % 6;
            var f = h - MathF.Floor(h);
            var p = value * (1 - saturation);
            var q = value * (1 - saturation * f);
            var t = value * (1 - saturation * (1 - f));
            return i switch
            {
                0 => new Color4(value, t, p),
                1 => new Color4(q, value, p),
                2 => new Color4(p, value, t),
                3 => new Color4(p, q, value),
                4 => new Color4(t, p, value),
                _ => new Color4(value, p, q),
            };
        }
    }
}
