/*
 * Checks which colliders pair up under the shipped physics settings. One test boots the shipped
 * scene and looks at the pieces laid there; the other two build a few objects by hand in a
 * headless world, with the shipped settings loaded first. Because most checks expect no contact,
 * each test also proves that the colliders were there and close enough to touch, so that the
 * layers are what keeps them apart.
 */
using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Content;

/// <summary>The shipped layer matrix on the game scene: contacts nothing listens to are never made.</summary>
public sealed class ShippedLayerTests : ShippedSceneTest
{
    private static List<Collider> PieceDetectors()
    {
        var detectors = new List<Collider>();
        var parts = new List<TapeGroundPart>();
        EngineObject.FindObjectsByType(parts);
        foreach (var part in parts)
        {
            // Disabled or inactive detectors can't touch anything and would only pad the counts.
            var c = part.bulletDetector?.GetComponent<Collider>();
            if (c is not null && c.Enabled && part.GameObject.ActiveInHierarchy) detectors.Add(c);
        }
        return detectors;
    }

    [Fact]
    public void Laid_pieces_side_by_side_do_not_pair_with_each_other()
    {
        Boot(seed: 1);
        var detectors = PieceDetectors();
        // With few or no pieces, the zero expected below would prove nothing.
        Assert.True(detectors.Count > 20, $"only {detectors.Count} laid pieces");
        int touchingNeighbours = 0, neighbours = 0;
        // Starting j after i visits each pair once.
        for (int i = 0; i < detectors.Count; i++)
        for (int j = i + 1; j < detectors.Count; j++)
        {
            var a = detectors[i].Transform.Position;
            var b = detectors[j].Transform.Position;
            // The 1% margin absorbs rounding. Pieces side by side are one size apart and kept;
            // diagonal ones, at about 1.41 sizes, are skipped.
            if (Vector3.Distance(a, b) > TapePieceLooks.PieceSize * 1.01f) continue;
            neighbours++;
            if (Physics.Current.AreTouching(detectors[i], detectors[j])) touchingNeighbours++;
        }
        Assert.True(neighbours > 20, $"only {neighbours} neighbouring pairs");
        Assert.Equal(0, touchingNeighbours);
    }

    // A kinematic trigger box on the named layer, as bullets and the runner's soft collider are.
    private static BoxCollider Mover(string layer, Vector3 at)
    {
        var go = new GameObject(layer);
        go.Layer = LayerMask.NameToLayer(layer);
        go.Transform.Position = at;
        // Kinematic, so gravity doesn't move it away from where the test put it.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.4f);
        return box;
    }

    [Fact]
    public void A_laid_piece_pairs_with_a_bullet_but_not_with_the_runner_a_thrown_piece_or_its_neighbour()
    {
        using var host = new HeadlessHost(seed: 3);
        // Replaces the physics settings before any collider is created, so the whole test runs on
        // the shipped layer matrix.
        Physics.Settings = PhysicsSettings.Load(Path.Combine(ShippedContent.Root, PhysicsSettings.FileName));
        var template = TapePieceLooks.Piece();
        var piece = EngineObject.Instantiate(template, new Vector3(0f, 0.25f, 0f), Quaternion.Identity);
        var neighbour = EngineObject.Instantiate(template, new Vector3(0.5f, 0.25f, 0f), Quaternion.Identity);
        var thrown = EngineObject.Instantiate(template, new Vector3(0f, 0.25f, 5f), Quaternion.Identity);
        host.Step();
        // The piece is thrown first and then moved over the laid one, so it is tested in its
        // thrown state.
        thrown.Throw(thrown.Transform.Position - Vector3.UnitY, 12f, 1f);
        thrown.Transform.Position = new Vector3(0f, 1f, 0f);
        var detector = piece.bulletDetector!.GetComponent<Collider>()!;
        var bullet = Mover(PlayerBuilder.BulletLayerName, new Vector3(0f, 1f, 0f));
        // The boxes are 0.4 high: the bullet spans y 0.8 to 1.2 and the runner 0.3 to 0.7. A
        // detector that reaches from the road up to the bullet therefore passes through the
        // runner's box too.
        var runner = Mover(PlayerBuilder.PlayerLayerName, new Vector3(0f, 0.5f, 0f));
        host.Step(2);

        // The one pair that must touch; it shows that the detector works at all.
        Assert.True(Physics.Current.AreTouching(detector, bullet));
        Assert.False(Physics.Current.AreTouching(detector, runner));
        Assert.False(Physics.Current.AreTouching(detector, thrown.col!));
        Assert.False(Physics.Current.AreTouching(detector, neighbour.bulletDetector!.GetComponent<Collider>()!));
    }

    [Fact]
    public void A_laid_piece_keeps_no_contact_with_the_road_and_a_fallen_door_piece_still_lands_on_it()
    {
        using var host = new HeadlessHost(seed: 3);
        Physics.Settings = PhysicsSettings.Load(Path.Combine(ShippedContent.Root, PhysicsSettings.FileName));
        var road = new GameObject("road");
        road.Layer = LayerMask.NameToLayer(LevelBuilder.RoadLayerName);
        road.Transform.Position = new Vector3(0f, -0.5f, 0f);   // top at y = 0
        var deck = road.AddComponent<BoxCollider>();
        deck.size = new Vector3(8f, 1f, 20f);
        var piece = EngineObject.Instantiate(TapePieceLooks.Piece(), new Vector3(0f, 0.25f, 0f), Quaternion.Identity);
        var fallen = new GameObject("door piece");
        // A loose piece with a solid box and a body that falls, unlike the laid piece's detector.
        fallen.Layer = LayerMask.NameToLayer(TapePieceLooks.PieceLayerName);
        fallen.Transform.Position = new Vector3(1f, 3f, 2f);
        fallen.AddComponent<Rigidbody>();
        fallen.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        // Long enough for the piece to fall from y = 3 and come to rest.
        host.Step(150);

        var detector = piece.bulletDetector!.GetComponent<Collider>()!;
        // Rules out distance as the reason for the missing contact with the deck.
        Assert.True(detector.Bounds.Min.Y < 0.01f, "the detector reaches down to the road");
        Assert.False(Physics.Current.AreTouching(detector, deck));
        Assert.Equal(0, Physics.Current.ContactCount);
        // Half of the 0.5 box above a road top at 0 gives 0.25, with 0.02 allowed either way.
        Assert.InRange(fallen.Transform.Position.Y, 0.23f, 0.27f);
    }
}
