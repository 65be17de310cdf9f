/*
 * Assembles a portrait demo scene of renderer and interface features and keeps it moving without a
 * central loop. Build sets fog, camera and sun, then hands the scene to one builder per area:
 * road, meshes, translucent boxes, goal panels, particles and canvas. After that, movement comes
 * from components left on the nodes, Spinner and GaugeFiller, which derive their state from the
 * clock, while the button and switch act through handlers that capture the render settings. A
 * PointerLogger joins the background only if PointerLogPath accepts the name in the environment
 * variable. The builders share the Rainbow palette and fixed world coordinates, so moving one area
 * can make it overlap another.
 */
using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Showcase;

/// <summary>
/// Showroom: what the renderer and the interface toolkit can do, in one portrait scene and for the
/// rendering benchmark. A light road with a textured start line floats in the sky-blue gradient; on it stand 200 shaded, shadowed,
/// outlined meshes (spheres, boxes, cylinders in a rainbow of glossy colours, slowly turning), translucent
/// red boxes with white "-N" labels, a row of rainbow goal panels with big numbers, a looping confetti
/// burst and a sparkle emitter. On top: a title with an outline, a Japanese and Chinese line, a gauge
/// that fills by width, a button that steps the render resolution (100 %, 75 %, 50 %) and an on/off
/// switch between the medium and the high render-quality preset. With the environment variable
/// RUNNINGSUM_POINTER_LOG set to a file name, every pointer event that reaches the background is
/// appended to that file in the data folder ("down x y", "beginDrag dx dy", "drag dx dy", "endDrag",
/// "up", "click"); a value with a folder in it is refused, so the variable cannot write elsewhere.
/// </summary>
public static class ShowroomScene
{
    /// <summary>Number of outlined meshes on the road.</summary>
    public const int MeshCount = 200;

    /// <summary>
    /// The array's length is the modulus wherever a colour is picked by index, so colours can be
    /// added or removed without an index error. With seven entries the four goal panels take
    /// indices 0, 2, 4 and 6 and all differ; with six, the last would repeat the first.
    /// </summary>
    private static readonly Color4[] Rainbow =
    {
        Color4.FromHex("#FF5A5F"), Color4.FromHex("#FF9F43"), Color4.FromHex("#FFD93D"), Color4.FromHex("#6BCB77"),
        Color4.FromHex("#4D96FF"), Color4.FromHex("#845EC2"), Color4.FromHex("#FF6FB5"),
    };

    public static void Build(Scene scene, ProgramContext context)
    {
        var settings = RenderSettings.Of(scene);
        // The camera stands at z -9 and the first goal panel at z 36, a depth of 45, so fog begins
        // at about the panels and leaves the meshes before them clear.
        settings.FogStart = 45f;
        settings.FogEnd = 120f;

        var cameraNode = scene.CreateNode("Camera");
        cameraNode.Position = new Vector3(0f, 7.5f, -9f);
        cameraNode.LookAt(new Vector3(0f, 0f, 9f));
        cameraNode.AddComponent<Camera>().FieldOfView = 55f;

        var sun = scene.CreateNode("Sun");
        sun.Rotation = Euler.FromEulerDegrees(42f, 38f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.ShadowDistance = 45f;

        BuildRoad(scene);
        BuildMeshes(scene);
        BuildDecreasers(scene);
        BuildGoal(scene);
        BuildEffects(scene);
        BuildInterface(scene, context.DataDir);
    }

    private static void BuildRoad(Scene scene)
    {
        var road = scene.CreateNode("Road");
        // Half the box's height of 0.5 is 0.25, so this centre puts the road's top at y 0, the
        // level from which the other builders measure height. The length of 64 runs from z -8 to z
        // 56, past the last goal panel at z 45.
        road.Position = new Vector3(0f, -0.25f, 24f);
        var renderer = road.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Box(new Vector3(9f, 0.5f, 64f), "road");
        renderer.SharedMaterial = new Material("road", new Color4(0.94f, 0.95f, 0.98f)) { Glossiness = 0.15f, Outline = true, OutlineWidth = 0.04f, OutlineColor = new Color4(0.55f, 0.66f, 0.8f) };
        // Nothing lies below the road to take its shadow.
        renderer.CastShadows = false;

        // A chequered start line: a textured quad lying on the road.
        const int tile = 8;
        // 16 by 2 tiles of 8 pixels make a 128 by 16 image; at four bytes a pixel that is 8192
        // bytes.
        var pixels = new byte[16 * tile * 2 * tile * 4];
        for (var i = 0; i < pixels.Length / 4; i++)
        {
            // The remainder by the row width of 128 gives the pixel column and the quotient the
            // pixel row; dividing either by 8 gives the tile. Pixel 1032 is column 8 of row 8, so
            // tile (1, 1), whose even sum makes it dark; pixel 8 is tile (1, 0) and light.
            var x = i % (16 * tile) / tile;
            var y = i / (16 * tile) / tile;
            var dark = (x + y) % 2 == 0;
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = dark ? (byte)40 : (byte)250;
            pixels[i * 4 + 3] = 255;
        }
        var line = scene.CreateNode("StartLine");
        // Lifted 0.01 above the road's top, because two surfaces at the same depth would flicker
        // through each other.
        line.Position = new Vector3(0f, 0.01f, 0.4f);
        line.Rotation = Euler.FromEulerDegrees(90f, 0f, 0f);
        var lineRenderer = line.AddComponent<MeshRenderer>();
        // The quad is as wide as the road. Its 16 by 2 tiles come out at about 0.56 by 0.55 units,
        // so they look square; change the size and the tile counts together.
        lineRenderer.Mesh = MeshPrimitives.Quad(new Vector2(9f, 1.1f), "startLine");
        lineRenderer.SharedMaterial = new Material("startLine", Color4.White) { Texture = new Texture("checker", 16 * tile, 2 * tile, pixels), Glossiness = 0.1f };
        lineRenderer.CastShadows = false;
    }

    private static void BuildMeshes(Scene scene)
    {
        // The 200 nodes share these three meshes and one material per rainbow colour, so changing
        // one of them changes every node that uses it.
        var sphere = MeshPrimitives.Sphere(0.3f, 18, 10);
        var box = MeshPrimitives.Box(new Vector3(0.5f, 0.5f, 0.5f));
        var cylinder = MeshPrimitives.Cylinder(0.25f, 0.6f, 20);
        var materials = new Material[Rainbow.Length];
        for (var i = 0; i < Rainbow.Length; i++)
            materials[i] = new Material("rainbow" + i, Rainbow[i]) { Glossiness = 0.7f, Outline = true, OutlineWidth = 0.035f };
        var parent = scene.CreateNode("Meshes");
        const int columns = 10;
        for (var i = 0; i < MeshCount; i++)
        {
            // Ten columns give 20 rows for 200 meshes. Mesh 57 is column 7, row 5, which puts it
            // at x 2.0 and z 1.5 + 8 + 2 = 11.5. The last row stands at z 33.9, just before the
            // first goal panel at 36; a 22nd row would land at 37.1, behind that panel.
            var column = i % columns;
            var row = i / columns;
            var node = scene.CreateNode("Mesh" + i, parent);
            // A gap after the third row leaves room for the translucent boxes.
            node.Position = new Vector3(-3.6f + column * 0.8f, 0.32f, 1.5f + row * 1.6f + (row >= 3 ? 2f : 0f));
            var renderer = node.AddComponent<MeshRenderer>();
            // Ten is not a multiple of three, so each row starts one shape further on than the row
            // before and the shapes do not line up in columns.
            renderer.Mesh = (i % 3) switch { 0 => sphere, 1 => box, _ => cylinder };
            // Adding column and row gives neighbours in either direction different colours, and
            // the colours run in diagonal stripes.
            renderer.SharedMaterial = materials[(column + row) % materials.Length];
            // The speeds run from 20 to 80 degrees per second in steps of 10, so neighbours turn
            // visibly out of step.
            node.AddComponent<Spinner>().DegreesPerSecond = 20f + (i % 7) * 10f;
        }
    }

    private static void BuildDecreasers(Scene scene)
    {
        var mesh = MeshPrimitives.Box(new Vector3(1.6f, 1.2f, 0.8f), "decreaser");
        var material = new Material("decreaser", new Color4(1f, 0.2f, 0.25f, 0.55f)) { Translucent = true, Glossiness = 0.9f };
        for (var i = 0; i < 3; i++)
        {
            var node = scene.CreateNode("Decreaser" + i);
            // The boxes stand at z 6.5, midway between the third mesh row at 4.7 and the fourth at
            // 8.3. A centre height of 0.6, half of 1.2, rests them on the road.
            node.Position = new Vector3(-2.4f + i * 2.4f, 0.6f, 6.5f);
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            var labelNode = scene.CreateNode("Label", node);
            // The box's near face is at -0.4, so the label floats 0.01 in front of it on the
            // camera's side; any deeper and it would sit inside the box. The goal numbers use the
            // same margin, -0.16 against a half depth of 0.15.
            labelNode.LocalPosition = new Vector3(0f, 0.05f, -0.41f);
            var label = labelNode.AddComponent<TextLabel>();
            // Gives "-2", "-5" and "-8".
            label.Text = "-" + (i * 3 + 2).ToString(CultureInfo.InvariantCulture);
            label.FontSize = 0.75f;
        }
    }

    private static void BuildGoal(Scene scene)
    {
        var mesh = MeshPrimitives.Box(new Vector3(8.6f, 2f, 0.3f), "panel");
        for (var i = 0; i < 4; i++)
        {
            var node = scene.CreateNode("Panel" + i);
            node.Position = new Vector3(0f, 1f, 36f + i * 3f);
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = new Material("panel" + i, Rainbow[i * 2 % Rainbow.Length]) { Glossiness = 0.4f, Outline = true, OutlineWidth = 0.05f };
            var labelNode = scene.CreateNode("Number", node);
            labelNode.LocalPosition = new Vector3(0f, 0f, -0.16f);
            var label = labelNode.AddComponent<TextLabel>();
            // Ten times the square of the panel's place: 10, 40, 90 and 160 from the nearest to
            // the farthest.
            label.Text = (10 * (i + 1) * (i + 1)).ToString(CultureInfo.InvariantCulture);
            label.FontSize = 1.6f;
        }
    }

    private static void BuildEffects(Scene scene)
    {
        // Each emitter stands near one road edge. Multiplying x by the side mirrors the pair, and
        // the negative sideways direction makes both throw inwards over the road.
        foreach (var side in new[] { -1f, 1f })
        {
            var node = scene.CreateNode("Confetti");
            node.Position = new Vector3(4f * side, 0.2f, 7f);
            var confetti = node.AddComponent<ParticleEffect>();
            confetti.Shape = ParticleShape.Flake;
            confetti.Duration = 2.5f;
            confetti.Looping = true;
            confetti.Bursts.Add(new ParticleBurst(0f, 120));
            confetti.Direction = new Vector3(-0.3f * side, 1f, 0.25f);
            confetti.SpreadAngle = 22f;
            confetti.StartSpeed = new FloatRange(7f, 11f);
            // The longest life equals the loop's 2.5 seconds, so the flakes of one burst are gone
            // by the time the next 120 appear.
            confetti.StartLifetime = new FloatRange(2f, 2.5f);
            confetti.StartSize = new FloatRange(0.28f, 0.4f);
            confetti.Gravity = new Vector3(0f, -6f, 0f);
            confetti.Drag = 1.6f;
            confetti.Spin = new FloatRange(180f, 720f);
            confetti.Palette = Rainbow;
            confetti.PlayOnAwake = true;
        }

        var sparkleNode = scene.CreateNode("Sparkles");
        sparkleNode.Position = new Vector3(0f, 2.3f, 35.5f);
        var sparkles = sparkleNode.AddComponent<ParticleEffect>();
        sparkles.Shape = ParticleShape.Glow;
        sparkles.Looping = true;
        // At 60 a second and a mean life of 0.9 seconds, about 54 sparkles are alive at once;
        // raising either value raises the drawing cost in proportion.
        sparkles.EmissionRate = 60f;
        sparkles.ShapeRadius = 3.5f;
        sparkles.SpreadAngle = 180f;
        sparkles.StartSpeed = new FloatRange(0.2f, 0.8f);
        sparkles.StartLifetime = new FloatRange(0.6f, 1.2f);
        sparkles.StartSize = new FloatRange(0.6f, 1.1f);
        sparkles.EndSizeFactor = 0.2f;
        sparkles.Gravity = new Vector3(0f, 0.5f, 0f);
        sparkles.StartColorA = new Color4(1f, 0.95f, 0.6f);
        sparkles.StartColorB = Color4.White;
        sparkles.PlayOnAwake = true;
    }

    private static void BuildInterface(Scene scene, string dataDir)
    {
        var root = scene.CreateNode("Canvas");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0f;
        var rounded = Sprite.RoundedRectangle("rounded", 64, 24);

        // Full-screen background that takes the drags nothing else takes.
        var surface = Element(scene, root, "DragSurface");
        surface.Stretch();
        // The image is invisible, but it gives the pointer something to hit across the whole
        // canvas.
        surface.Node.AddComponent<Image>().Color = Color4.Clear;
        if (PointerLogPath(Environment.GetEnvironmentVariable("RUNNINGSUM_POINTER_LOG"), dataDir) is { } log)
            surface.Node.AddComponent<PointerLogger>().Path = log;

        var title = Element(scene, root, "Title");
        // Anchor and pivot both sit at the top centre, so a negative y is the distance from the
        // screen's top to the element's top edge. The title fills 120 to 260, the subtitle starts
        // at 270 and the gauge at 370; a taller element must push down those below it.
        title.SetAnchor(new Vector2(0.5f, 1f));
        title.Pivot = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -120f);
        title.SizeDelta = new Vector2(1000f, 140f);
        var titleText = title.Node.AddComponent<UiText>();
        titleText.Text = "Level 12";
        titleText.FontSize = 120f;
        titleText.OutlineWidth = 6f;

        var subtitle = Element(scene, root, "Subtitle");
        subtitle.SetAnchor(new Vector2(0.5f, 1f));
        subtitle.Pivot = new Vector2(0.5f, 1f);
        subtitle.AnchoredPosition = new Vector2(0f, -270f);
        subtitle.SizeDelta = new Vector2(1000f, 70f);
        var subtitleText = subtitle.Node.AddComponent<UiText>();
        subtitleText.Text = "ステージ クリア · 关卡完成";
        subtitleText.FontSize = 56f;
        subtitleText.Color = new Color4(1f, 0.9f, 0.3f);
        subtitleText.OutlineWidth = 4f;

        var gaugeBack = Element(scene, root, "GaugeBack");
        gaugeBack.SetAnchor(new Vector2(0.5f, 1f));
        gaugeBack.Pivot = new Vector2(0.5f, 1f);
        gaugeBack.AnchoredPosition = new Vector2(0f, -370f);
        gaugeBack.SizeDelta = new Vector2(720f, 56f);
        var back = gaugeBack.Node.AddComponent<Image>();
        back.Sprite = rounded;
        back.BorderScale = 0.9f;
        back.Color = new Color4(0.1f, 0.15f, 0.3f, 0.45f);
        var gauge = Element(scene, gaugeBack.Node, "Gauge");
        // The anchors span the parent's left edge from bottom to top, so a height of 0 in
        // SizeDelta means the parent's full height while x is the plain width. The left pivot
        // makes the bar grow to the right only.
        gauge.AnchorMin = new Vector2(0f, 0f);
        gauge.AnchorMax = new Vector2(0f, 1f);
        gauge.Pivot = new Vector2(0f, 0.5f);
        gauge.SizeDelta = new Vector2(720f, 0f);
        var fill = gauge.Node.AddComponent<Image>();
        fill.Sprite = rounded;
        fill.BorderScale = 0.9f;
        fill.Color = new Color4(0.35f, 0.85f, 0.45f);
        // Must match the width of GaugeBack, or the full bar would stop short of its background or
        // run past it.
        gauge.Node.AddComponent<GaugeFiller>().FullWidth = 720f;

        var button = Element(scene, root, "Button");
        button.SetAnchor(new Vector2(0.5f, 0f));
        button.Pivot = new Vector2(0.5f, 0f);
        button.AnchoredPosition = new Vector2(-150f, 160f);
        button.SizeDelta = new Vector2(460f, 150f);
        var buttonImage = button.Node.AddComponent<Image>();
        buttonImage.Sprite = rounded;
        buttonImage.Color = new Color4(1f, 0.55f, 0.2f);
        var buttonComponent = button.Node.AddComponent<Button>();
        var label = Element(scene, button.Node, "Label");
        label.Stretch();
        var labelText = label.Node.AddComponent<UiText>();
        labelText.Text = "TAP";
        labelText.FontSize = 80f;
        labelText.OutlineWidth = 4f;
        // The button steps the resolution down and back up: 100 %, 75 %, 50 %.
        var settings = RenderSettings.Of(scene);
        // Captured by the click handler, so it lives on between clicks and belongs to this one
        // scene.
        var step = 0;
        labelText.Text = "100%";
        buttonComponent.OnClick += () =>
        {
            step = (step + 1) % 3;
            // Steps 0, 1 and 2 give 1, 0.75 and 0.5. Rounding up keeps a size above zero from
            // becoming 0: a width of 1081 at 75 % is 810.75 and becomes 811.
            var scale = 1f - 0.25f * step;
            settings.SetResolution((int)MathF.Ceiling(scene.Screen.Width * scale), (int)MathF.Ceiling(scene.Screen.Height * scale), true);
            labelText.Text = (scale * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
        };

        var toggle = Element(scene, root, "Switch");
        toggle.SetAnchor(new Vector2(0.5f, 0f));
        toggle.Pivot = new Vector2(0.5f, 0f);
        // The button reaches from 160 to 310 and the switch from 185 to 285, so both are centred
        // at height 235.
        toggle.AnchoredPosition = new Vector2(260f, 185f);
        toggle.SizeDelta = new Vector2(180f, 100f);
        var track = toggle.Node.AddComponent<Image>();
        track.Sprite = Sprite.RoundedRectangle("pill", 64, 31);
        track.Color = new Color4(0.2f, 0.3f, 0.5f, 0.6f);
        var toggleComponent = toggle.Node.AddComponent<Toggle>();
        var on = Knob(scene, toggle.Node, "On", 1f, new Color4(0.35f, 0.85f, 0.45f));
        var off = Knob(scene, toggle.Node, "Off", 0f, Color4.White);
        toggleComponent.OnGraphic = on;
        toggleComponent.OffGraphic = off;
        // The switch picks the high-quality preset (4096 shadow map, four samples) or the medium one.
        var quality = settings.Quality;
        // The off position returns to whichever preset is active while the scene is built, and the
        // on position takes the last in the list. This relies on the list ending with the best
        // preset and holding at least one.
        var medium = quality.Active;
        var high = quality.Presets[quality.Presets.Count - 1];
        // Shows the off state to match the preset already in use, without raising a change event.
        toggleComponent.SetIsOnWithoutNotify(false);
        toggleComponent.OnValueChanged += isOn => quality.Active = isOn ? high : medium;
    }

    /// <summary>
    /// Makes one knob at the left (0) or right (1) end of the switch. The side serves as both
    /// anchor and pivot, so the knob hugs that edge, and the offset of 10 pushes it inwards. In the
    /// 180 wide track the two knobs cover 10 to 90 and 90 to 170.
    /// </summary>
    private static Image Knob(Scene scene, Node parent, string name, float side, Color4 color)
    {
        var knob = Element(scene, parent, name);
        knob.SetAnchor(new Vector2(side, 0.5f));
        knob.Pivot = new Vector2(side, 0.5f);
        knob.AnchoredPosition = new Vector2(side > 0.5f ? -10f : 10f, 0f);
        knob.SizeDelta = new Vector2(80f, 80f);
        var image = knob.Node.AddComponent<Image>();
        image.Sprite = Sprite.RoundedRectangle("knob", 64, 31);
        image.Color = color;
        // The knob lies on top of the track, so it must let the pointer through to the node that
        // carries the Toggle.
        image.RaycastTarget = false;
        return image;
    }

    private static RectTransform Element(Scene scene, Node parent, string name) =>
        scene.CreateNode(name, parent).AddComponent<RectTransform>();

    /// <summary>Turns its node about the vertical axis.</summary>
    private sealed class Spinner : Component
    {
        public float DegreesPerSecond { get; set; } = 30f;

        /// <summary>
        /// The angle comes from the total time instead of adding up per frame, so it does not drift
        /// with the frame rate. At 90 degrees per second it is half a turn after 2 seconds. It
        /// replaces the node's local rotation every frame, so a rotation set elsewhere is lost.
        /// </summary>
        protected override void Update() =>
            Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Clock.Time);
    }

    /// <summary>Fills a gauge from empty to full by width, over and over.</summary>
    private sealed class GaugeFiller : Component
    {
        public float FullWidth { get; set; } = 100f;

        protected override void Update()
        {
            var rect = Node.GetComponent<RectTransform>()!;
            // The fraction of a 4 second cycle, from 0 up to but not including 1. At 5 seconds it
            // is 0.25, and a full width of 720 gives 56 + 664 × 0.25 = 222. The floor of 56 equals
            // the gauge's height, so the bar is never narrower than it is tall.
            var progress = Clock.Time / 4f % 1f;
            rect.SizeDelta = new Vector2(56f + (FullWidth - 56f) * progress, rect.SizeDelta.Y);
        }
    }

    /// <summary>Appends each pointer event it receives to a file, one line each, for the window tests.</summary>
    /// <summary>The file <paramref name="name"/> in <paramref name="dataDir"/>, or null when none is asked for or the name is refused (logged).</summary>
    internal static string? PointerLogPath(string? name, string dataDir)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        // A name with a folder in it differs from its own file name, so "logs/a.txt" is refused.
        // "." and ".." pass that comparison unchanged and need their own test.
        if (name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Log.Error("RUNNINGSUM_POINTER_LOG must be a file name in the data folder, not '" + LogText.Cut(name) + "'");
            return null;
        }
        var path = Path.Combine(dataDir, name);
        // LinkTarget is null for an ordinary file and also for one that does not exist yet, so a
        // first run passes and the first write creates the file.
        if (new FileInfo(path).LinkTarget is not null)
        {
            Log.Error("The pointer log " + name + " is a symbolic link, which is not followed");
            return null;
        }
        return path;
    }

    /// <summary>
    /// Writes one line per event: the event's name and two numbers. The beginDrag and drag lines
    /// carry the movement, the others the pointer's position.
    /// </summary>
    private sealed class PointerLogger : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Inside this class the name Path means this property and hides System.IO.Path, so the
        /// file name is checked and joined outside it.
        /// </summary>
        public string Path { get; set; } = string.Empty;

        public void OnPointerDown(PointerEventData e) => Write("down " + F(e.Position.X) + " " + F(e.Position.Y));

        public void OnBeginDrag(PointerEventData e) => Write("beginDrag " + F(e.Delta.X) + " " + F(e.Delta.Y));

        public void OnDrag(PointerEventData e) => Write("drag " + F(e.Delta.X) + " " + F(e.Delta.Y));

        public void OnEndDrag(PointerEventData e) => Write("endDrag " + F(e.Position.X) + " " + F(e.Position.Y));

        public void OnPointerUp(PointerEventData e) => Write("up " + F(e.Position.X) + " " + F(e.Position.Y));

        public void OnPointerClick(PointerEventData e) => Write("click " + F(e.Position.X) + " " + F(e.Position.Y));

        /// <summary>
        /// One decimal with a point in every culture, so 12.34 becomes "12.3" and a line always
        /// splits cleanly at its spaces.
        /// </summary>
        private static string F(float v) => v.ToString("F1", CultureInfo.InvariantCulture);

        private void Write(string line)
        {
            try
            {
                // Opens, appends and closes for each line, so a reader sees every event at once
                // while the scene still runs.
                File.AppendAllText(Path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk, a locked file or a missing folder costs only this event's line; the
                // scene goes on and the next event tries again. Other exceptions pass through.
                Log.Error("Cannot write the pointer log " + Path + ": " + e.Message);
            }
        }
    }
}
