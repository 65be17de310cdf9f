using System.Numerics;
using System.Text.Json;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui.Cursor;

/// <summary>
/// The touch cursor's settings, read from the resource "CursorSetting" (a JSON file whose images are
/// resource paths of PNG files). Every number is checked: one that is not finite or out of its range is
/// logged and replaced by its default, so a broken setting cannot stall a fade or a ripple for ever.
/// </summary>
public sealed class SettingData
{
    /// <summary>Resource path of the settings.</summary>
    public const string ResourcePath = "CursorSetting";

    /// <summary>The hand shown normally.</summary>
    public Sprite? normalHand;

    /// <summary>The hand shown while pressed.</summary>
    public Sprite? tapedHand;

    /// <summary>When the hand is visible: 0 always, 1 while pressed, 2 fading with presses, 3 while C is held, 4 fading with C.</summary>
    public int DisplayType;

    /// <summary>Share of the way to the pointer covered per frame, clamped to 0..1 when used.</summary>
    public float smooth = 1f;

    /// <summary>Uniform scale of the hand.</summary>
    public float scale = 1f;

    /// <summary>Rotation of the hand about the screen normal, degrees.</summary>
    public float angle;

    /// <summary>Mirror the hand left to right.</summary>
    public bool flip;

    /// <summary>Show the centre marker.</summary>
    public bool centerAdjustment;

    /// <summary>The hand image's pivot (its hot spot) as fractions of its size.</summary>
    public Vector2 center = new(0.5f, 0.5f);

    /// <summary>Alpha gained per second while fading in.</summary>
    public float fadeInSpeed = 10f;

    /// <summary>Alpha lost per second while fading out.</summary>
    public float fadeOutSpeed = 10f;

    /// <summary>Seconds between a press and the switch to <see cref="tapedHand"/>.</summary>
    public float delayInSpeed;

    /// <summary>Seconds between a release and the switch back to <see cref="normalHand"/>.</summary>
    public float delayOutSpeed;

    /// <summary>Move the hand to the screen centre while the pointer is off screen.</summary>
    public bool backToCenter;

    /// <summary>The ripple image; no ripple when null.</summary>
    public Sprite? tapedEffect;

    /// <summary>The ripple's colour.</summary>
    public Color4 tapedEffectColor = Color4.White;

    /// <summary>The ripple's growth rate (scale 0.1 × this per step).</summary>
    public float effectSpeed = 1f;

    /// <summary>The settings from the resources, or null when the resource is missing or malformed (logged).</summary>
    public static SettingData? Load(ResourceLoader? resources)
    {
        if (resources is null)
            return null;
        if (!resources.Exists(ResourcePath, ".json"))
        {
            Log.Error("File not found: " + ResourcePath);
            return null;
        }
        var file = resources.LoadJson<SettingFile>(ResourcePath);
        return file is null ? null : FromFile(file, path => LoadSprite(resources, path));
    }

    /// <summary>Settings from a parsed file; <paramref name="sprites"/> turns an image path into a sprite (null when missing).</summary>
    public static SettingData FromFile(SettingFile file, Func<string, Sprite?> sprites)
    {
        var data = new SettingData
        {
            normalHand = Image(file.normalHand, sprites),
            tapedHand = Image(file.tapedHand, sprites),
            tapedEffect = Image(file.tapedEffect, sprites),
            DisplayType = file.DisplayType,
            smooth = Checked(nameof(smooth), file.smooth, 1f, -1e6f, 1e6f),
            scale = Checked(nameof(scale), file.scale, 1f, -100f, 100f),
            angle = Checked(nameof(angle), file.angle, 0f, -36000f, 36000f),
            flip = file.flip,
            centerAdjustment = file.centerAdjustment,
            fadeInSpeed = Checked(nameof(fadeInSpeed), file.fadeInSpeed, 10f, 1e-3f, 1e6f),
            fadeOutSpeed = Checked(nameof(fadeOutSpeed), file.fadeOutSpeed, 10f, 1e-3f, 1e6f),
            delayInSpeed = Checked(nameof(delayInSpeed), file.delayInSpeed, 0f, 0f, 60f),
            delayOutSpeed = Checked(nameof(delayOutSpeed), file.delayOutSpeed, 0f, 0f, 60f),
            backToCenter = file.backToCenter,
            effectSpeed = Checked(nameof(effectSpeed), file.effectSpeed, 1f, 1e-3f, 1e3f),
        };
        if (file.center is { Length: 2 } c)
            data.center = new Vector2(Checked("center.x", c[0], 0.5f, -10f, 10f), Checked("center.y", c[1], 0.5f, -10f, 10f));
        else if (file.center is not null)
            Log.Error(ResourcePath + ": center needs two numbers; using (0.5, 0.5)");
        if (!string.IsNullOrEmpty(file.tapedEffectColor))
            data.tapedEffectColor = ParseColor(file.tapedEffectColor);
        return data;
    }

    private static Sprite? Image(string? path, Func<string, Sprite?> sprites) =>
        string.IsNullOrEmpty(path) ? null : sprites(path);

    private static Sprite? LoadSprite(ResourceLoader resources, string path)
    {
        var texture = resources.LoadTexture(path);
        if (texture is null)
        {
            Log.Error("File not found: " + path);
            return null;
        }
        return new Sprite(path, texture);
    }

    private static float Checked(string name, float value, float fallback, float min, float max)
    {
        if (float.IsFinite(value) && value >= min && value <= max)
            return value;
        Log.Error(ResourcePath + ": " + name + " = " + value + " is outside " + min + " to " + max + "; using " + fallback);
        return fallback;
    }

    private static Color4 ParseColor(string text)
    {
        var hex = text.TrimStart('#');
        if ((hex.Length == 6 || hex.Length == 8) && hex.All(Uri.IsHexDigit))
            return Color4.FromHex(hex);
        Log.Error(ResourcePath + ": tapedEffectColor '" + text + "' is not #RRGGBB or #RRGGBBAA; using white");
        return Color4.White;
    }

    /// <summary>The settings as stored: images as resource paths, the colour as "#RRGGBB" or "#RRGGBBAA".</summary>
    public sealed class SettingFile
    {
        public string? normalHand;
        public string? tapedHand;
        public int DisplayType;
        public float smooth = 1f;
        public float scale = 1f;
        public float angle;
        public bool flip;
        public bool centerAdjustment;
        public float[]? center;
        public float fadeInSpeed = 10f;
        public float fadeOutSpeed = 10f;
        public float delayInSpeed;
        public float delayOutSpeed;
        public bool backToCenter;
        public string? tapedEffect;
        public string? tapedEffectColor;
        public float effectSpeed = 1f;

        /// <summary>Parses the stored text; null when malformed (logged).</summary>
        public static SettingFile? Parse(string json)
        {
            try
            {
                return JsonSerializer.Deserialize<SettingFile>(json, ResourceLoader.SerializerOptions);
            }
            catch (JsonException e)
            {
                Log.Error("Malformed asset " + ResourcePath + ": " + e.Message);
                return null;
            }
        }
    }
}
