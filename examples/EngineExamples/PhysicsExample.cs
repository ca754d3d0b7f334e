/*
 * Sets up a goal, a moving keeper and a ball that is shot again and again. Build places the
 * solids, whose colliders repeat the sizes of their meshes, and gives the ball a Kicker and the
 * keeper a Sweep. Kicker resets and launches the ball on a timer, and its collision callback adds
 * a marker and rewrites the label. Sweep sets the keeper's position each frame from game time
 * alone, independently of the shots.
 */
using System.Numerics;

namespace EngineExamples;

/// <summary>
/// Rigid bodies on colliders: a ball fired at a goal every 1.5 s, bouncing off the posts, the bar and a keeper that
/// sweeps by velocity, caught by the net; every contact leaves a marker at its world point and the last one is named.
/// </summary>
public static class PhysicsExample
{
    public static void Build(Game game)
    {
        // At about 24 m/s towards the goal the ball covers some 0.19 m in a step of 8 ms, less
        // than its own diameter of 0.22 m.
        game.Time.FixedStep = 0.008f;
        var eye = new SceneObject("Main Camera");
        eye.Transform.Position = new Vector3(5, 4, -16);
        eye.Transform.LookAt(new Vector3(0, 1, 0));
        eye.AddBehaviour<Camera>().FieldOfView = 50;
        new SceneObject("Sun").AddBehaviour<Light>().Transform.LookAt(new Vector3(0.3f, -1, 0.6f));

        // The box is 1 high and centred at -0.5, which puts its top at y = 0, the level the other
        // heights are measured from.
        var ground = Solid("Ground", new Vector3(0, -0.5f, 0), MeshPrimitives.Box(new Vector3(40, 1, 40)), Color.FromHex("#3C8D3F"));
        ground.AddBehaviour(new BoxCollider { Size = new Vector3(40, 1, 40), Bounciness = 0.6f, Friction = 0.5f });
        foreach (var x in new[] { -3.72f, 3.72f })
            Solid("Post", new Vector3(x, 1.25f, 0), MeshPrimitives.Cylinder(0.06f, 2.5f), Color.White)
                .AddBehaviour(new CylinderCollider { Radius = 0.06f, Height = 2.5f, Bounciness = 0.7f });
        var bar = Solid("Bar", new Vector3(0, 2.5f, 0), MeshPrimitives.Cylinder(0.06f, 7.56f), Color.White);
        // Cylinders stand upright, as the posts do, so the bar is turned a quarter about Z to lie
        // across. Its 7.56 length is the 7.44 between the post centres plus a 0.06 radius at each
        // end.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        bar.AddBehaviour(new CylinderCollider { Radius = 0.06f, Height = 7.56f, Bounciness = 0.7f });
        Solid("Net", new Vector3(0, 1.25f, 2.05f), MeshPrimitives.Box(new Vector3(7.6f, 2.5f, 0.1f)), Color.White.WithAlpha(0.3f), transparent: true)
            .AddBehaviour(new BoxCollider { Size = new Vector3(7.6f, 2.5f, 0.1f), Friction = 0.1f });

        var keeper = Solid("Keeper", new Vector3(0, 0.95f, -0.5f), MeshPrimitives.Capsule(0.25f, 1.9f), Color.FromHex("#E0457B"));
        keeper.AddBehaviour(new CapsuleCollider { Radius = 0.25f, Height = 1.9f, Bounciness = 0.3f });
        // Kinematic, so that hits from the ball do not push the keeper off the path Sweep gives
        // it.
        keeper.AddBehaviour(new Rigidbody { IsKinematic = true });
        keeper.AddBehaviour<Sweep>();

        var label = new SceneObject("Last Contact", Canvas.Create().Transform).AddBehaviour<Text>();
        // Anchors and pivot share the top left corner, so the offset below is a margin of 30 from
        // the left and the top.
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = label.RectTransform.Pivot = new Vector2(0, 1);
        label.RectTransform.AnchoredPosition = new Vector2(30, -30);
        label.RectTransform.SizeDelta = new Vector2(1000, 100);
        label.FontSize = 56;

        var ball = Solid("Ball", new Vector3(0, 0.11f, -11), MeshPrimitives.Sphere(0.11f), Color.FromHex("#F2C230"));
        ball.AddBehaviour(new SphereCollider { Radius = 0.11f });
        // Inertia of a thin hollow sphere, two thirds of mass times radius squared: about 0.0035
        // here. The 0.43 and 0.11 must follow the body's mass and the collider's radius if those
        // change.
        var hollow = 2f / 3f * 0.43f * 0.11f * 0.11f;
        ball.AddBehaviour(new Rigidbody { Mass = 0.43f, Inertia = new Vector3(hollow), Drag = 0.1f, AngularDrag = 0.4f });
        ball.AddBehaviour(new Kicker { Label = label });
    }

    private static SceneObject Solid(string name, Vector3 position, Mesh mesh, Color color, bool transparent = false)
    {
        var renderer = MeshRenderer.Create(name, mesh, new Material(transparent ? Shader.Transparent : Shader.Lit, name) { Color = color });
        renderer.Transform.Position = position;
        return renderer.SceneObject;
    }

    /// <summary>Fires the ball from the penalty spot at a random point of the goal every 1.5 s and marks its contacts.</summary>
    private sealed class Kicker : Behaviour
    {
        /// <summary>
        /// The fixed seed gives the same series of targets and spins on every run.
        /// </summary>
        private readonly Random _random = new(7);
        /// <summary>
        /// One material shared by all contact markers, instead of a new one per hit.
        /// </summary>
        private readonly Material _mark = new(Shader.Unlit, "contact") { Color = Color.FromHex("#FF4040") };
        public Text Label { get; set; } = null!;

        protected override void OnStarted() => ScheduleRepeating(Kick, 0.2f, 1.5f);

        private void Kick()
        {
            var body = SceneObject.GetBehaviour<Rigidbody>()!;
            // Position, velocity and spin are all overwritten, so nothing of the previous shot
            // carries over into this one.
            Transform.Position = new Vector3(0, 0.11f, -11);
            // Reaches past the posts at 3.72 and the bar at 2.5, so some shots strike the frame or
            // miss.
            var target = new Vector3(-4.2f + 8.4f * _random.NextSingle(), 0.3f + 2.4f * _random.NextSingle(), 0);
            var flight = 11f / 24f;
            // The 11 m to the goal line at 24 m/s take about 0.46 s. Gravity pulls the ball down
            // about 1.03 m in that time, and the added upward 2.25 m/s (half of 9.81 times the
            // flight) makes up for it. Drag is left out of the sum, so the aim is approximate.
            var velocity = (target - Transform.Position) / flight + new Vector3(0, 4.905f * flight, 0);
            body.Velocity = velocity;
            body.AngularVelocity = new Vector3(0, _random.NextSingle() * 20 - 10, 0);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Falls back to the ball's centre when the collision lists no contact points.
            var contact = collision.Contacts.Count > 0 ? collision.Contacts[0].Point : Transform.Position;
            MeshRenderer.Create("Contact", MeshPrimitives.Sphere(0.04f, 8, 6), _mark).Transform.Position = contact;
            Label.Content = $"{collision.SceneObject?.Name} at {collision.RelativeVelocity.Length():F1} m/s";
        }
    }

    /// <summary>Moves the keeper across the goal by its transform; the physics drives its kinematic body by velocity.</summary>
    private sealed class Sweep : Behaviour
    {
        /// <summary>
        /// Swings 2.2 to either side, inside the posts, about once every 3.7 s. The height 0.95 is
        /// half the capsule's 1.9, which keeps its lower end on the ground.
        /// </summary>
        protected override void OnFrame() =>
            Transform.Position = new Vector3(2.2f * MathF.Sin((float)Time.GameTime * 1.7f), 0.95f, -0.5f);
    }
}
