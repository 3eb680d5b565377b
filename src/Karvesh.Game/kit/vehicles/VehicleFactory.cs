/*
 * Assembles complete vehicle object trees in a world and returns the component that drives each
 * one. Both public methods start from Root, which makes the placed, tagged root with health and
 * wreck handling, then add a box collider, child objects for the look, a Rigidbody and last the
 * driving component. The jeep gets a dynamic body steered by Jeep, the truck a kinematic one moved
 * by RouteDriver. Positions are given at ground level, so every part is offset upwards from the
 * root.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit;

/// <summary>
/// Builds the kit's vehicles: the drivable jeep and the scripted truck. Both are tagged "Car" on their root (which
/// carries the box collider, the body and the health), sit on the "Obstacle" layer so shots and the shoulder camera
/// meet them, and blow up at zero health.
/// </summary>
public static class VehicleFactory
{
    public const string Tag = "Car";

    public static readonly Vector3 JeepBox = new(1.9f, 1.15f, 4.0f);
    public static readonly Vector3 TruckBox = new(2.5f, 2.6f, 6.4f);

    /// <summary>
    /// One material serves all vehicle parts, since their colours lie in the mesh vertices;
    /// changing it changes every vehicle.
    /// </summary>
    private static readonly Material Paint = new();

    /// <summary>A jeep standing on <paramref name="ground"/>, nose along <paramref name="heading"/>.</summary>
    public static Jeep CreateJeep(World world, string name, Vector3 ground, float heading, Transform? parent = null, float health = 900f)
    {
        var go = Root(world, name, ground, heading, parent, health);
        var box = go.AddComponent<BoxCollider>();
        box.Size = JeepBox;
        // Lifts the box bottom to Clearance: the centre is 0.45 + 1.15 / 2 = 1.025, so it spans
        // 0.45 to 1.6 above the root.
        box.Center = new Vector3(0f, Jeep.Clearance + JeepBox.Y / 2f, 0f);
        var look = world.CreateObject("Jeep body", go.Transform);
        Renderer(look, VehicleMeshes.JeepBody);
        var front = new Transform[2];
        var rear = new Transform[2];
        for (var i = 0; i < 4; i++)
        {
            // Even i is left and the first two are front, so i = 3 is rear right. The hub holds
            // the position because Jeep overwrites the wheel's own rotation. Height 0.42 and z 1.3
            // match Jeep's default WheelRadius and AxleOffset.
            var x = i % 2 == 0 ? -0.92f : 0.92f;
            var z = i < 2 ? 1.3f : -1.3f;
            var hub = world.CreateObject(i < 2 ? "Front wheel" : "Rear wheel", go.Transform);
            hub.Transform.LocalPosition = new Vector3(x, 0.42f, z);
            var wheel = world.CreateObject("Wheel", hub.Transform);
            Renderer(wheel, VehicleMeshes.Wheel);
            if (i < 2) front[i] = wheel.Transform;
            else rear[i - 2] = wheel.Transform;
        }
        var steering = world.CreateObject("Steering wheel", go.Transform);
        steering.Transform.LocalPosition = new Vector3(-0.45f, 1.5f, 0.22f);
        Renderer(steering, VehicleMeshes.SteeringWheel);
        // Jeep sets the vertical speed and heading itself, so engine gravity and physics rotation
        // stay off.
        go.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false, FreezeRotation = true });
        var jeep = go.AddComponent<Jeep>();
        jeep.FrontWheels = front;
        jeep.RearWheels = rear;
        jeep.SteeringWheel = steering.Transform;
        return jeep;
    }

    /// <summary>A truck that drives <paramref name="route"/> at <paramref name="speed"/> once <paramref name="watch"/> comes within <paramref name="startDistance"/>.</summary>
    public static RouteDriver CreateTruck(World world, string name, IReadOnlyList<Vector3> route, float speed, float startDistance, Transform? watch, Transform? parent = null, float health = 800f)
    {
        // With fewer than two points RouteDriver counts as arrived and the truck stays put.
        var start = route.Count > 0 ? route[0] : Vector3.Zero;
        // Heading 0 is provisional: RouteDriver.Start turns the truck along its first leg.
        var go = Root(world, name, start, 0f, parent, health);
        var box = go.AddComponent<BoxCollider>();
        box.Size = TruckBox;
        box.Center = new Vector3(0f, 0.35f + TruckBox.Y / 2f, 0f);
        Renderer(world.CreateObject("Truck body", go.Transform), VehicleMeshes.TruckBody);
        for (var i = 0; i < 6; i++)
        {
            var wheel = world.CreateObject("Wheel", go.Transform);
            // i / 2 picks the axle: i = 3 gives x 1.1, z -0.9.
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1.1f : 1.1f, 0.5f, (i / 2) switch { 0 => 2.2f, 1 => -0.9f, _ => -2.2f });
            Renderer(wheel, VehicleMeshes.TruckWheel);
        }
        go.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var driver = go.AddComponent<RouteDriver>();
        driver.Points = route;
        driver.Speed = speed;
        driver.StartDistance = startDistance;
        driver.Watch = watch;
        return driver;
    }

    private static GameObject Root(World world, string name, Vector3 ground, float heading, Transform? parent, float health)
    {
        var go = world.CreateObject(name, parent);
        go.Tag = Tag;
        go.Layer = KitLayers.Obstacle;
        go.Transform.Position = ground;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        go.AddComponent(new CharacterHealth { MaxHealth = health, Health = health });
        go.AddComponent<VehicleWreck>();
        return go;
    }

    private static void Renderer(GameObject go, Mesh mesh)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Paint;
    }
}
