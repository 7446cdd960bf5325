/*
 * Builds a small 3D yard and its screen panel in code, then leaves the motion to tweens and to the
 * nested components. CircleWalk carries the walker round a circle that crosses the pad; TriggerPad
 * counts what enters, and DemoStatus copies a changed count into the panel. BallDropper takes
 * balls from the pool and sets them up, and each ball's Bouncer moves it off the ground and
 * returns it when its life runs out. The button plays the pad's burst directly, without adding to
 * the count.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace App.Scenes;

/// <summary>
/// A small lit yard that exercises the engine: tiled floor and shapes, a tweened gift box,
/// a routine that drops pooled balls, a walker crossing a trigger pad, a particle burst,
/// a world label, and a screen panel with a button, text and a sound.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Color Sky = new(0.62f, 0.80f, 0.96f);
    private static readonly Color TileA = new(0.93f, 0.89f, 0.80f);
    private static readonly Color TileB = new(0.86f, 0.80f, 0.69f);

    /// <summary>
    /// The pad has to exist before the interface, whose button and status component keep a
    /// reference to it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearColor = Sky;
        camGo.Transform.Position = new Vector3(0f, 11f, -10f);
        // Aiming works from the camera's current position, so it follows the line that sets it.
        camGo.Transform.LookAt(new Vector3(0f, 0f, 1.5f));
        camGo.AddComponent<AudioListener>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(55f, -35f, 0f);

        BuildFloor();
        BuildTrees();
        var gift = BuildGift();
        var pad = BuildPad();
        var walker = BuildWalker();
        new GameObject("Ball dropper").AddComponent<BallDropper>();
        BuildInterface(pad, gift, walker);
    }

    /// <summary>
    /// Lays 7 by 7 tiles on a grid of 2 units. At 1.96 wide they leave seams of 0.04 where the
    /// green ground shows. The tile tops lie at y = 0, the level the rest of the yard is built on,
    /// and the ground's top at -0.1 meets their undersides.
    /// </summary>
    private static void BuildFloor()
    {
        var floor = new GameObject("Floor");
        ShapeRenderer.Add(floor, Shape.Box, new Color(0.55f, 0.74f, 0.45f), new Vector3(30f, 0.2f, 30f), new Vector3(0f, -0.2f, 0f));
        for (var x = -3; x <= 3; x++)
            for (var z = -3; z <= 3; z++)
            {
                var tile = new GameObject($"Tile {x},{z}", floor.Transform);
                tile.Transform.LocalPosition = new Vector3(x * 2f, 0f, z * 2f + 2f);
                // The remainder of a negative odd sum is -1 in C#, so comparing with 0 keeps the
                // chequered pattern on both sides of the centre; comparing with 1 would not.
                ShapeRenderer.Add(tile, Shape.Box, (x + z) % 2 == 0 ? TileA : TileB, new Vector3(1.96f, 0.1f, 1.96f), new Vector3(0f, -0.05f, 0f));
            }
    }

    private static void BuildTrees()
    {
        // The spots lie outside the tiles, which reach about 7 to each side in x and from about -5
        // to 9 in z.
        var spots = new[] { new Vector3(-8f, 0f, 6f), new Vector3(8f, 0f, 7f), new Vector3(-8.5f, 0f, -1f), new Vector3(8.5f, 0f, 0f), new Vector3(-6f, 0f, 10f), new Vector3(6f, 0f, 11f) };
        foreach (var p in spots)
        {
            var tree = new GameObject("Tree");
            tree.Transform.Position = p;
            ShapeRenderer.Add(tree, Shape.Cylinder, new Color(0.55f, 0.38f, 0.24f), new Vector3(0.35f, 1.2f, 0.35f), new Vector3(0f, 0.6f, 0f));
            // The parts overlap on purpose of height: the trunk ends at 1.2 while the cone starts
            // at 1.1 and the sphere at 1.0, so no gap shows between them.
            ShapeRenderer.Add(tree, Shape.Cone, new Color(0.30f, 0.62f, 0.36f), new Vector3(1.8f, 2.2f, 1.8f), new Vector3(0f, 2.2f, 0f));
            ShapeRenderer.Add(tree, Shape.Sphere, new Color(0.36f, 0.70f, 0.40f), new Vector3(1.2f), new Vector3(0f, 1.6f, 0f));
        }
    }

    private static GameObject BuildGift()
    {
        var pedestal = new GameObject("Pedestal");
        pedestal.Transform.Position = new Vector3(-3f, 0f, 4f);
        ShapeRenderer.Add(pedestal, Shape.Cylinder, new Color(0.80f, 0.82f, 0.88f), new Vector3(1.6f, 0.6f, 1.6f), new Vector3(0f, 0.3f, 0f));
        var gift = new GameObject("Gift", pedestal.Transform);
        // Relative to the pedestal, whose top is at 0.6. The box is 0.9 high, so its underside
        // hovers at 0.85.
        gift.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        ShapeRenderer.Add(gift, Shape.Box, new Color(0.94f, 0.36f, 0.40f), new Vector3(0.9f));
        // The ribbons are 0.94 where the box is 0.9, so they stand out by 0.02 on each side; at
        // equal sizes the faces would coincide and flicker.
        ShapeRenderer.Add(gift, Shape.Box, new Color(1f, 0.85f, 0.30f), new Vector3(0.2f, 0.94f, 0.94f));
        ShapeRenderer.Add(gift, Shape.Box, new Color(1f, 0.85f, 0.30f), new Vector3(0.94f, 0.94f, 0.2f));
        ShapeRenderer.Add(gift, Shape.Sphere, new Color(1f, 0.85f, 0.30f), new Vector3(0.3f), new Vector3(0f, 0.55f, 0f));
        // Both tweens act on the gift and not on its pedestal, which stays still. One turns it
        // once in 4 seconds, the other moves it between heights 1.3 and 1.6.
        Tweens.RotateAround(gift.Transform, Vector3.UnitY, 360f, 4f).SetRepeat(-1);
        Tweens.MoveLocal(gift.Transform, new Vector3(0f, 1.6f, 0f), 1.1f).SetEase(Ease.easeInOutSine).SetLoopPingPong();
        return gift;
    }

    private static TriggerPad BuildPad()
    {
        var pad = new GameObject("Pad");
        pad.Transform.Position = new Vector3(3f, 0.03f, 1f);
        var look = ShapeRenderer.Add(pad, Shape.Box, TriggerPad.Idle, new Vector3(2.2f, 0.06f, 2.2f));
        var zone = pad.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // Much taller than the visible slab of 0.06, so that bodies standing on the pad or passing
        // just above it overlap the zone.
        zone.Size = new Vector3(2.2f, 2f, 2.2f);
        var burst = pad.AddComponent<ParticleBurst>();
        burst.Shape = Shape.Box;
        burst.StartColor = new Color(1f, 0.82f, 0.25f);
        // The end colour has alpha 0, so the pieces fade out over their lifetime instead of
        // vanishing at once.
        burst.EndColor = new Color(1f, 0.45f, 0.55f, 0f);
        burst.StartSize = 0.22f;
        burst.EndSize = 0.05f;
        burst.SpeedMin = 3f;
        burst.SpeedMax = 6f;
        burst.Spread = 35f;
        burst.Lifetime = 1.1f;
        burst.BurstCount = 24;
        var p = pad.AddComponent<TriggerPad>();
        p.Look = look;
        // The interface's button uses this reference without a null check, so it must be set
        // before a click can come.
        p.Burst = burst;
        return p;
    }

    private static GameObject BuildWalker()
    {
        var walker = new GameObject("Walker");
        ShapeRenderer.Add(walker, Shape.Capsule, new Color(0.30f, 0.55f, 0.92f), new Vector3(0.8f, 0.55f, 0.8f), new Vector3(0f, 0.6f, 0f));
        ShapeRenderer.Add(walker, Shape.Sphere, new Color(1f, 0.85f, 0.72f), new Vector3(0.62f), new Vector3(0f, 1.55f, 0f));
        // The eyes sit at positive z and the coloured boxes at negative z, which makes positive z
        // the walker's front; CircleWalk's turning relies on that.
        ShapeRenderer.Add(walker, Shape.Sphere, new Color(0.15f, 0.15f, 0.2f), new Vector3(0.1f), new Vector3(-0.13f, 1.6f, 0.27f));
        ShapeRenderer.Add(walker, Shape.Sphere, new Color(0.15f, 0.15f, 0.2f), new Vector3(0.1f), new Vector3(0.13f, 1.6f, 0.27f));
        var colours = new[] { new Color(0.95f, 0.55f, 0.30f), new Color(0.55f, 0.80f, 0.40f), new Color(0.70f, 0.50f, 0.85f) };
        for (var i = 0; i < 3; i++)
            ShapeRenderer.Add(walker, Shape.Box, colours[i], new Vector3(0.55f, 0.22f, 0.4f), new Vector3(0f, 0.75f + i * 0.24f, -0.5f));
        walker.AddComponent<SphereCollider>().Radius = 0.4f;
        // CircleWalk writes the position itself each frame, so the physics must not move the body
        // as well.
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        walker.AddComponent<CircleWalk>();

        var labelGo = new GameObject("Walker label", walker.Transform);
        labelGo.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        var canvas = labelGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Turns canvas units into world units: the plate of 150 by 56 becomes 1.5 by 0.56. Without
        // it the label would dwarf the yard.
        canvas.WorldUnitsPerCanvasUnit = 0.01f;
        var bg = new GameObject("bg", labelGo.Transform).AddComponent<Image>();
        bg.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 56f));
        bg.Color = new Color(1f, 1f, 1f, 0.92f);
        // Half the plate's height of 56, which rounds the ends fully; the button below does the
        // same with 75 of 150.
        bg.CornerRadius = 28f;
        bg.RaycastTarget = false;
        var text = new GameObject("text", bg.Transform).AddComponent<Text>();
        text.RectTransform.FillParent();
        text.Value = "Walker";
        text.FontSize = 32f;
        text.Bold = true;
        text.Color = new Color(0.2f, 0.3f, 0.5f);
        text.Alignment = TextAnchor.MiddleCenter;
        return walker;
    }

    private static void BuildInterface(TriggerPad pad, GameObject gift, GameObject walker)
    {
        var root = new GameObject("Interface");
        var canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;

        var panel = new GameObject("Top panel", root.Transform).AddComponent<Image>();
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(960f, 250f));
        panel.Color = new Color(1f, 1f, 1f, 0.94f);
        panel.CornerRadius = 40f;
        panel.OutlineColor = new Color(0.85f, 0.88f, 0.95f);
        panel.OutlineWidth = 4f;

        var title = new GameObject("Title", panel.Transform).AddComponent<Text>();
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(900f, 80f));
        title.Value = "Engine demo";
        title.FontSize = 64f;
        title.Bold = true;
        title.Color = new Color(0.20f, 0.26f, 0.40f);
        title.Alignment = TextAnchor.MiddleCenter;

        var info = new GameObject("Info", panel.Transform).AddComponent<Text>();
        info.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(900f, 110f));
        info.FontSize = 40f;
        info.Color = new Color(0.35f, 0.40f, 0.52f);
        info.Alignment = TextAnchor.MiddleCenter;
        // Seen only until DemoStatus runs its first Update, which replaces it with the count.
        info.Value = "Grüße aus dem Café · 12 €";

        var button = new GameObject("Burst button", root.Transform).AddComponent<Image>();
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(520f, 150f));
        button.Color = new Color(0.32f, 0.78f, 0.48f);
        button.CornerRadius = 75f;
        var b = button.GameObject.AddComponent<Button>();
        var label = new GameObject("Label", button.Transform).AddComponent<Text>();
        label.RectTransform.FillParent();
        label.Value = "Burst!";
        label.FontSize = 60f;
        label.Bold = true;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;

        var audio = root.AddComponent<AudioSource>();
        // Made once here and reused by each click, so a press doesn't have to synthesise the sound
        // again.
        var pop = SoundSynth.Chord("Pop", new[] { 523.25f, 659.25f, 783.99f }, 0.22f, 0.35f);
        b.OnClick.AddListener(() =>
        {
            pad.Burst!.Play();
            audio.PlayOneShot(pop);
            // A quick second click would otherwise start from a half-grown button and swing back
            // to that size, leaving it too large. Stopping the old tween and resetting the scale
            // gives each press the same start.
            Tweens.Cancel(button.GameObject);
            button.Transform.LocalScale = Vector3.One;
            Tweens.Scale(button.Transform, new Vector3(1.08f, 1.08f, 1f), 0.12f).SetLoopPingPong(2).SetEase(Ease.easeOutQuad);
        });

        var status = root.AddComponent<DemoStatus>();
        status.Pad = pad;
        status.Info = info;
    }

    /// <summary>Turns the pad's colour when a body enters and counts the crossings.</summary>
    public sealed class TriggerPad : Component
    {
        public static readonly Color Idle = new(0.45f, 0.62f, 0.95f);
        public static readonly Color Lit = new(1f, 0.80f, 0.30f);

        public ShapeRenderer? Look;
        public ParticleBurst? Burst;

        /// <summary>
        /// Counts entries and never goes down. Any collider counts, so a ball that bounces into the
        /// zone adds one just as the walker does.
        /// </summary>
        public int Crossings { get; private set; }

        /// <summary>
        /// How many bodies are in the zone now. It keeps the pad lit until the last one leaves, not
        /// just the first.
        /// </summary>
        public int Inside { get; private set; }

        protected override void OnTriggerEnter(Collider other)
        {
            Inside++;
            Crossings++;
            if (Look != null) Look.Color = Lit;
            Burst?.Play();
        }

        protected override void OnTriggerExit(Collider other)
        {
            // Stops at 0, so an exit without its entry can't upset later ones. From -1, the next
            // body would bring the count to 0 on entering and -1 on leaving, and the pad would
            // stay lit.
            Inside = Math.Max(0, Inside - 1);
            if (Inside == 0 && Look != null) Look.Color = Idle;
        }
    }

    /// <summary>Walks a circle through the pad, facing where it goes.</summary>
    public sealed class CircleWalk : Component
    {
        /// <summary>
        /// In radians. At 0.55 a second a lap takes about 11.4 seconds, and with the radius of 3.2
        /// the walker moves at about 1.76 units a second.
        /// </summary>
        private float angle;

        protected override void Update()
        {
            angle += Time.DeltaTime * 0.55f;
            // The circle is centred on (0, 2) in x and z. The pad at (3, 1) is about 3.16 from
            // there, so the path passes within 0.04 of its middle; moving either one can make the
            // walker miss it.
            var p = new Vector3(MathF.Cos(angle) * 3.2f, 0f, 2f + MathF.Sin(angle) * 3.2f);
            var dir = p - Transform.Position;
            Transform.Position = p;
            // A frame with no elapsed time gives no movement and so no direction to face; the old
            // rotation is kept then.
            if (dir.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(dir);
        }
    }

    /// <summary>Drops a pooled ball every second and a half; each bounces a while and goes back to the pool.</summary>
    public sealed class BallDropper : Component
    {
        private static readonly Color[] Colours =
        {
            new(0.96f, 0.45f, 0.45f), new(0.98f, 0.76f, 0.30f), new(0.45f, 0.75f, 0.95f), new(0.65f, 0.55f, 0.92f),
        };

        private Template? ball;

        protected override void Start()
        {
            ball = Templates.Register("Demo/Ball", parent =>
            {
                var go = new GameObject("Ball", parent);
                ShapeRenderer.Add(go, Shape.Sphere, Colours[0], new Vector3(0.6f));
                go.AddComponent<SphereCollider>().Radius = 0.3f;
                go.AddComponent<Rigidbody>().UseGravity = true;
                // Added after the rigid body, which Bouncer looks up in its Awake.
                go.AddComponent<Bouncer>();
                return go;
            });
            // A ball lives 4 seconds and one drops every 1.5, so about three are out at once and
            // four ready ones cover that.
            ObjectPool.Preload(ball, 4);
            StartRoutine(Drop());
        }

        /// <summary>
        /// Runs without an end, one drop per pass; the yield is what hands control back to the
        /// engine between drops.
        /// </summary>
        private IEnumerator Drop()
        {
            var n = 0;
            while (true)
            {
                var x = Rand.Range(-1.5f, 1.5f);
                var go = ObjectPool.Take(ball!, new Vector3(2.5f + x, 5f, 5.5f), Quaternion.Identity);
                // A ball from the pool may still carry its last use, so colour, velocity and life
                // are all set again. The colour index wraps round the array, so the fifth ball has
                // the first one's colour.
                go.GetComponent<ShapeRenderer>()!.Color = Colours[n++ % Colours.Length];
                go.GetComponent<Rigidbody>()!.Velocity = new Vector3(Rand.Range(-1f, 1f), 0f, Rand.Range(-1.5f, 0f));
                // Must be set before the ball's next Update: with Life at 0, as in a new or spent
                // ball, Bouncer would return it at once.
                go.GetComponent<Bouncer>()!.Life = 4f;
                yield return new WaitForSeconds(1.5f);
            }
        }
    }

    /// <summary>Bounces off the floor with some loss; returns itself to the pool when its time is up.</summary>
    public sealed class Bouncer : Component
    {
        public float Life;
        private Rigidbody body = null!;

        protected override void Awake() => body = GetComponent<Rigidbody>()!;

        protected override void Update()
        {
            var p = Transform.Position;
            // 0.3 is the ball's radius, so this is where it touches the tile tops at y = 0. Asking
            // for a downward speed as well keeps a ball already on its way up from being turned
            // back down.
            if (p.Y < 0.3f && body.Velocity.Y < 0f)
            {
                Transform.Position = p with { Y = 0.3f };
                // Keeps 70 percent of the speed, so 8 down becomes 5.6 up and each bounce reaches
                // about half the height of the one before.
                body.Velocity = body.Velocity with { Y = -body.Velocity.Y * 0.7f };
            }
            Life -= Time.DeltaTime;
            if (Life <= 0f) ObjectPool.Return(GameObject);
        }
    }

    /// <summary>Writes the pad's count into the panel.</summary>
    public sealed class DemoStatus : Component
    {
        public TriggerPad? Pad;
        public Text? Info;
        /// <summary>
        /// Starts at a value the count can't have, so the first Update writes "Pad crossings: 0".
        /// After that the text is rebuilt only when the count changes.
        /// </summary>
        private int shown = -1;

        protected override void Update()
        {
            if (Pad == null || Info == null || Pad.Crossings == shown) return;
            shown = Pad.Crossings;
            Info.Value = $"Pad crossings: {shown}\nGrüße aus dem Café · 12 €";
        }
    }
}
