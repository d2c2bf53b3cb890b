/*
 * Loads a scene from JSON through the runtime's own loader and checks that the physics in it
 * behaves after two seconds of stepping. The test writes the text to a temporary content folder,
 * points a GameRuntime at that folder, loads the scene by name and then runs 100 steps. Its checks
 * cover a crate that drops through a trigger onto the floor, a ray cast that reports the trigger,
 * and two jointed links hanging in place.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

public class PhysicsSceneFileTests
{
    const string Scene = """
    {
      "objects": [
        { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [20, 1, 4], "Friction": 0.2 } ] },
        { "name": "Crate", "position": [3, 2, 0], "components": [
            { "type": "RigidBody", "Mass": 4, "ContinuousCollision": false, "LinearDamping": 0.1 },
            { "type": "BoxCollider", "Size": [0.5, 0.5, 0.5], "Bounciness": 0.1 } ] },
        { "name": "Zone", "position": [3, 0.5, 0], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [2, 1, 2] } ] },
        { "name": "Top", "position": [-3, 4, 0], "children": [
            { "name": "Link", "id": "link", "position": [0, -0.25, 0], "components": [
                { "type": "RigidBody", "Mass": 0.5, "CanSleep": false },
                { "type": "CapsuleCollider", "Radius": 0.05, "Height": 0.5, "Direction": 1 },
                { "type": "BallSocketJoint", "Anchor": [0, 0.25, 0] } ],
              "children": [
                { "name": "Link2", "position": [0, -0.5, 0], "components": [
                    { "type": "RigidBody", "Mass": 0.5 },
                    { "type": "SphereCollider", "Radius": 0.1 },
                    { "type": "BallSocketJoint", "Anchor": [0, 0.25, 0], "ConnectedBody": "@link:RigidBody", "UseConeLimit": true, "ConeAngle": 20 } ] } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Bodies_colliders_triggers_and_joints_come_to_life_from_a_scene_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "pathblade-physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "Physics.json"), Scene);
            Log.ToConsole = false;
            using var log = Log.Capture();
            var rt = new GameRuntime(new RuntimeOptions { ContentRoot = root });
            Assert.True(rt.LoadSceneNow("Physics"), string.Join(" | ", rt.SceneErrors));
            for (int i = 0; i < 100; i++) rt.Step(0.02f);
            var crate = rt.Objects.First(o => o.Name == "Crate");
            // The floor's top is at y = 0 and the crate is 0.5 high, so it rests at 0.25, give or
            // take about a centimetre.
            Assert.InRange(crate.Transform.Position.Y, 0.239f, 0.261f);
            var hits = new RaycastHit[4];
            int n = rt.Physics.RaycastAll(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, hits);
            Assert.Contains(hits.Take(n), h => h.Collider.Name == "Zone" && h.Collider.IsTrigger);
            var link2 = rt.Objects.First(o => o.Name == "Link2");
            Assert.Same(rt.Objects.First(o => o.Name == "Link").GetComponent<RigidBody>(), link2.GetComponent<BallSocketJoint>()!.ConnectedBody);
            // The two links hang from the top, still joined.
            Assert.InRange(Vector3.Distance(link2.Transform.Position, new Vector3(-3f, 3.25f, 0f)), 0f, 0.01f);
        }
        finally
        {
            // Runs when an assertion fails too, so the temporary folder is not left behind.
            Directory.Delete(root, true);
        }
    }
}
