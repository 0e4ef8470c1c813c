using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Physics;

/// <summary>Records the trigger and mouse messages its object receives.</summary>
public sealed class ContactLog : MonoBehaviour
{
    public static readonly List<string> Lines = new();

    private void OnTriggerEnter(Collider other) => Lines.Add($"{name} enter {other.name}");
    private void OnTriggerStay(Collider other) => Lines.Add($"{name} stay {other.name}");
    private void OnTriggerExit(Collider other) => Lines.Add($"{name} exit {other.name}");
    private void OnMouseDown() => Lines.Add($"{name} down");
    private void OnMouseDrag() => Lines.Add($"{name} drag");
    private void OnMouseUp() => Lines.Add($"{name} up");
    private void OnMouseUpAsButton() => Lines.Add($"{name} click");
}

[Collection("Engine")]
public class PhysicsStepTests : EngineTest
{
    private const double Step = 0.02;

    public PhysicsStepTests()
    {
        ContactLog.Lines.Clear();
        Time.fixedDeltaTime = (float)Step;
    }

    private static GameObject Volume(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<ContactLog>();
        return go;
    }

    private static GameObject Mover(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<ContactLog>();
        return go;
    }

    [Fact]
    public void Moving_body_enters_stays_in_and_leaves_a_trigger()
    {
        Volume("zone", Vector3.Zero);
        var ball = Mover("ball", new Vector3(-3, 0, 0));
        Host.Step(Step);
        Assert.Empty(ContactLog.Lines);

        ball.GetComponent<Rigidbody>()!.MovePosition(new Vector3(-0.9f, 0, 0));
        Host.Step(Step);
        Assert.Equal(new[] { "zone enter ball", "ball enter zone" }, ContactLog.Lines);

        ContactLog.Lines.Clear();
        Host.Step(Step);
        Assert.Equal(new[] { "zone stay ball", "ball stay zone" }, ContactLog.Lines);

        ContactLog.Lines.Clear();
        ball.transform.position = new Vector3(3, 0, 0);
        Host.Step(Step);
        Assert.Equal(new[] { "zone exit ball", "ball exit zone" }, ContactLog.Lines);
    }

    [Fact]
    public void Velocity_carries_a_body_through_a_trigger_step_by_step()
    {
        Volume("zone", Vector3.Zero);
        var ball = Mover("ball", new Vector3(-3, 0, 0));
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(50, 0, 0);   // 1 unit per fixed step
        for (int i = 0; i < 8; i++) Host.Step(Step);
        Assert.Equal(new[] { "zone enter ball", "zone stay ball", "zone exit ball" },
            ContactLog.Lines.Where(l => l.StartsWith("zone")).Distinct());
    }

    [Fact]
    public void Static_pairs_and_disabled_detection_report_nothing_and_disabling_ends_a_contact()
    {
        Volume("zone", Vector3.Zero);
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>();
        var ball = Mover("ball", Vector3.Zero);
        ball.GetComponent<Rigidbody>()!.detectCollisions = false;
        Host.Step(Step);
        Assert.Empty(ContactLog.Lines);

        ball.GetComponent<Rigidbody>()!.detectCollisions = true;
        Host.Step(Step);
        Assert.Contains("zone enter ball", ContactLog.Lines);
        ContactLog.Lines.Clear();
        ball.GetComponent<SphereCollider>()!.enabled = false;
        Host.Step(Step);
        Assert.Equal(new[] { "zone exit ball", "ball exit zone" }, ContactLog.Lines);

        // Without its (disabled) body the ball is a static collider again: no contacts.
        ball.GetComponent<SphereCollider>()!.enabled = true;
        ball.GetComponent<Rigidbody>()!.enabled = false;
        ContactLog.Lines.Clear();
        Host.Step(Step);
        Assert.Null(ball.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.Empty(ContactLog.Lines);
    }

    [Fact]
    public void Character_controller_stands_on_the_floor_and_slides_along_a_wall()
    {
        var floor = new GameObject("floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);     // top at y = 0.5
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(3, 1.5f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 3, 20);       // face at x = 2.5
        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(0, 1.6f, 0);
        var controller = hero.AddComponent<CharacterController>();

        var flags = controller.Move(new Vector3(0, -1, 0));
        Assert.True(controller.isGrounded);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(1.5f, hero.transform.position.Y, 2);

        flags = controller.Move(new Vector3(5, 0, 1));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(2f, hero.transform.position.X, 2);
        Assert.Equal(1f, hero.transform.position.Z, 2);
    }

    [Fact]
    public void Mouse_press_on_a_collider_through_the_main_camera()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var building = new GameObject("building");
        building.AddComponent<BoxCollider>();
        building.AddComponent<ContactLog>();
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);

        InputFeed.MouseMove(centre);
        InputFeed.MouseButton(0, true);
        Host.Step();
        InputFeed.MouseMove(centre + new Vector2(3, 0));
        Host.Step();
        InputFeed.MouseButton(0, false);
        Host.Step();
        Assert.Equal(new[] { "building down", "building drag", "building up", "building click" }, ContactLog.Lines);

        ContactLog.Lines.Clear();
        InputFeed.MouseMove(new Vector2(2, 2));
        InputFeed.MouseButton(0, true);
        Host.Step();
        InputFeed.MouseButton(0, false);
        Host.Step();
        Assert.Empty(ContactLog.Lines);
    }

    [Fact]
    public void Fixed_steps_with_unheard_contacts_and_nearest_hit_rays_allocate_nothing()
    {
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().velocity = new Vector3(10, 0, 0);
        ball.transform.position = new Vector3(-3, 0, 0);
        for (int i = 0; i < 100; i++) new GameObject("wall" + i).AddComponent<BoxCollider>().transform.position = new Vector3(i * 3, 5, 0);
        var ray = new Ray(new Vector3(-10, 5, 0), Vector3.UnitX);
        Pass();                                   // the first pass fills the caches and sizes the contact sets
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The ball crosses the zone: it enters, stays and leaves.
        void Pass()
        {
            ball.transform.position = new Vector3(-3, 0, 0);
            for (int i = 0; i < 30; i++)
            {
                EngineSystems.physics.FixedStep((float)Step);
                Engine.Physics.Raycast(ray, out _, 1000f);
            }
        }
    }
}
