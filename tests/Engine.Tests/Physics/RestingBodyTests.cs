/*
 * Checks that bodies lying still are found quickly and correctly, keep their contacts, and are
 * found again after they move, change layer, change parent or are disabled. Tests lay pieces with
 * Field or Box, step the host a few times so that they come to rest, then change something and
 * compare queries or recorded callbacks. Ray tests look at both the new place and the old one,
 * since a stale entry would show up at the old one. Several tests also fix the order of results,
 * which follows z and not creation order or distance.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

/// <summary>Bodies that stay put (kinematic pieces on a road, debris asleep) are found by place, not one by one.</summary>
public class RestingBodyTests : PhysicsTest
{
    /// <summary>
    /// These numbers must match the layer keys in the constructor's JSON. That constructor runs
    /// after the base one, so its settings replace the defaults.
    /// </summary>
    private const int PieceLayer = 8, BulletLayer = 9;

    // Pieces do not pair with each other, as in the game.
    public RestingBodyTests() =>
        Physics.Settings = PhysicsSettings.Parse("{ \"layers\": { \"8\": \"Piece\", \"9\": \"Bullet\" }, \"ignoredPairs\": [[\"Piece\", \"Piece\"]] }");

    // A field of still kinematic trigger pieces, 0.5 apart, as a level lays them.
    private static List<BoxCollider> Field(int across, int along, float z0 = 0f)
    {
        var pieces = new List<BoxCollider>();
        for (int x = 0; x < across; x++)
        for (int z = 0; z < along; z++)
        {
            // Centres and sides are both 0.5, so neighbours touch face to face. Columns start at
            // -across × 0.25: Field(2, 2) has them at x = -0.5 and 0, Field(10, 40) has column 5
            // at x = 0. The inner loop runs over z, so piece (x, z) has index x × along + z.
            var box = Box($"p{x}_{z}", new Vector3(x * 0.5f - across * 0.25f, 0.25f, z0 + z * 0.5f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, layer: PieceLayer);
            Kinematic(box);
            pieces.Add(box);
        }
        return pieces;
    }

    private static BoxCollider Bullet(string name, Vector3 at)
    {
        var box = Box(name, at, new Vector3(0.2f), trigger: true, layer: BulletLayer);
        // Gravity is switched off as well; the body is returned by Kinematic so that callers can
        // set such things.
        Kinematic(box).useGravity = false;
        return box;
    }

    [Fact]
    public void A_ray_over_a_still_field_looks_only_at_the_pieces_on_its_way_and_hits_the_nearest()
    {
        var pieces = Field(10, 40);
        // Two steps are needed: new bodies enter the grid in the first and rest from the second
        // on.
        Host.Step(2);

        Assert.True(Physics.Raycast(new Vector3(0.01f, 0.3f, -5f), Vector3.UnitZ, out var hit, 100f));
        // The ray runs along x = 0.01 inside column 5, which covers -0.25 to 0.25, and meets its
        // first piece at z = -0.25.
        Assert.Same(pieces.Find(p => p.Name == "p5_0"), hit.Collider);
        Assert.Equal(-0.25f, hit.Point.Z, 4);
        // Column 5 alone has 40 pieces in line with the ray. Staying under 20 therefore means the
        // search also stops early, and does not just skip the other columns.
        Assert.True(Physics.Current.LastQueryBodies < 20, $"looked at {Physics.Current.LastQueryBodies} of {pieces.Count} bodies");
    }

    [Fact]
    public void A_body_coming_to_rest_where_nothing_lay_takes_a_reserved_cell_and_allocates_nothing()
    {
        Field(2, 2);
        Host.Step(3);
        var system = Physics.Current;
        // The cells are reserved before the measured step, so that coming to rest can take one of
        // them instead of allocating.
        system.ReserveRestingCells(4);
        Assert.Equal(4, system.SpareRestingCells);
        // Far from the field: the grid has no cell there yet.
        var lone = Box("lone", new Vector3(0f, 0.25f, 80f), new Vector3(0.5f), trigger: true, layer: PieceLayer);
        Kinematic(lone);

        // Steps the physics system directly, not through the host, so that the count below covers
        // this one call and no other frame work.
        system.Step(0.02f); // new: it moves into the grid this step and rests from the next on

        long before = GC.GetAllocatedBytesForCurrentThread();
        system.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // At least one of the four spare cells must be gone, which shows that the body came to
        // rest in this step and that the zero above is not due to nothing happening.
        Assert.InRange(system.SpareRestingCells, 0, 3);
        Assert.True(Physics.Raycast(new Vector3(0f, 3f, 80f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(lone, hit.Collider);
    }

    [Fact]
    public void A_still_piece_that_moves_again_is_found_where_it_went_and_not_where_it_was()
    {
        var pieces = Field(2, 2);
        Host.Step(3);
        var moved = pieces[0];
        moved.Transform.Position = new Vector3(10f, 0.25f, 10f);
        Host.Step();

        Assert.True(Physics.Raycast(new Vector3(10f, 3f, 10f), -Vector3.UnitY, out var hit, 10f), "where it went");
        Assert.Same(moved, hit.Collider);
        // The ray goes down through the old centre of piece (0, 0). Its neighbours begin 0.25 away
        // in x or z, so a hit here could come only from a stale entry.
        Assert.False(Physics.Raycast(new Vector3(-0.5f, 3f, 0f), -Vector3.UnitY, out _, 10f), "where it was");
        Host.Step(3);
        moved.Enabled = false;
        // There is no step after the disabling: the collider must be gone from queries at once.
        Assert.False(Physics.Raycast(new Vector3(10f, 3f, 10f), -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void A_capped_overlap_takes_bodies_in_their_order_along_the_road_still_or_moving()
    {
        // Created in the order far, near, middle, so that creation order cannot pass for order
        // along z.
        var far = Box("far", new Vector3(0f, 0f, 1.5f), new Vector3(0.5f), trigger: true);
        Kinematic(far);
        var near = Box("near", new Vector3(0f, 0f, -1.5f), new Vector3(0.5f), trigger: true);
        Kinematic(near);
        var middle = Box("middle", new Vector3(0f, 0f, 0f), new Vector3(0.5f), trigger: true);
        Kinematic(middle);
        Host.Step(3);
        // Moving every frame, it never rests.
        var mover = Bullet("mover", new Vector3(0f, 0f, -0.9f));
        Host.Step();
        // A second move keeps the mover from resting, so the query has to merge moving and resting
        // bodies into one order.
        mover.Transform.Position = new Vector3(0f, 0f, -0.8f);
        Host.Step();

        var results = new Collider[3];
        // All four bodies are within the radius of 2. The array takes the first three by z (-1.5,
        // -0.8, 0), so far is the one left out, and then the first two.
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, results));
        Assert.Equal("near mover middle", string.Join(" ", results.Select(c => c.Name)));
        var two = new Collider[2];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, two));
        Assert.Equal("near mover", string.Join(" ", two.Select(c => c.Name)));
        var hits = new RaycastHit[4];
        // Hits are in body order too, not by distance: the sphere meets middle first, after 3 -
        // 0.25 - 1.8 = 0.95, yet it is third in the array.
        int count = Physics.SphereCastNonAlloc(new Vector3(0f, 3f, 0f), 1.8f, -Vector3.UnitY, hits, 10f);
        Assert.Equal("near mover middle far", string.Join(" ", hits.Take(count).Select(h => h.Collider.Name)));
    }

    [Fact]
    public void A_bullet_crossing_still_pieces_meets_them_in_the_order_of_a_sweep_along_the_road()
    {
        // Along z the long piece and the first start before the bullet, the second after it.
        var longPiece = Box("long", new Vector3(0f, 0f, 0f), new Vector3(5f, 0.5f, 10f), trigger: true, layer: PieceLayer);
        var first = Box("first", new Vector3(1f, 0f, 1f), new Vector3(0.5f), trigger: true, layer: PieceLayer);
        var second = Box("second", new Vector3(-1f, 0f, 1f), new Vector3(0.5f, 0.5f, 0.1f), trigger: true, layer: PieceLayer);
        // The bodies are added in yet another order, so that the expected order cannot come from
        // when they were set up.
        foreach (var piece in new[] { second, longPiece, first })
        {
            Kinematic(piece);
            Record(piece).label = piece.Name;
        }
        var bullet = Bullet("bullet", new Vector3(3.5f, 0f, 1f));
        Host.Step(3);
        Assert.Equal("", Lines);

        // The jump ends at x = -3.5, clear of the long piece, which stops at -2.5. The contacts
        // therefore come from the path between the two positions, not from an overlap at the end.
        bullet.Transform.Position = new Vector3(-3.5f, 0f, 1f);
        Host.Step();
        Assert.Equal("long:Enter:bullet first:Enter:bullet second:Enter:bullet", Lines);
        ClearLines();
        bullet.Transform.Position = new Vector3(-3.5f, 0f, 30f);
        Host.Step();
        // The exits come on the next move, in the reverse order of the enters.
        Assert.Equal("second:Exit:bullet first:Exit:bullet long:Exit:bullet", Lines);
    }

    [Fact]
    public void Still_pieces_keep_their_contacts_with_a_still_bullet_and_end_them_when_it_leaves()
    {
        var pieces = Field(3, 3);
        foreach (var p in pieces) Record(p);
        // The bullet is 0.2 wide and sits at the centre of piece (1, 1), so it touches none of the
        // pieces around it.
        var bullet = Bullet("bullet", new Vector3(-0.25f, 0.25f, 0.5f));
        Host.Step();
        int enters = ContactRecorder.Lines.Count;
        Assert.Equal("p1_1:Enter:bullet", Lines);
        Host.Step(10);
        // Ten more steps with nothing moving add no line: a lasting contact is reported once, on
        // entering.
        Assert.Equal(enters, ContactRecorder.Lines.Count);
        // Index 4 is piece (1, 1) of the 3 by 3 field: 1 × 3 + 1.
        Assert.True(Physics.Current.AreTouching(bullet, pieces[4]));
        bullet.Transform.Position = new Vector3(-0.25f, 20f, 0.5f);
        Host.Step();
        // Each enter must be matched by one exit, so the count doubles from 1 to 2.
        Assert.True(2 * enters == ContactRecorder.Lines.Count, Lines);
        Assert.EndsWith("p1_1:Exit:bullet", Lines);
        Assert.False(Physics.Current.AreTouching(bullet, pieces[4]));
    }

    [Fact]
    public void A_still_piece_that_starts_moving_meets_a_still_bullet_and_rays_find_it_there()
    {
        var pieces = Field(2, 2);
        var bullet = Bullet("bullet", new Vector3(6f, 0.25f, 6f));
        var moved = pieces[3];
        Record(moved);
        Host.Step(3);
        Assert.Equal("", Lines);

        moved.Transform.Position = new Vector3(6f, 0.25f, 6f);
        Host.Step();

        Assert.Equal("p1_1:Enter:bullet", Lines);
        // The mask limits the ray to pieces, because the bullet stands in the same place.
        Assert.True(Physics.Raycast(new Vector3(6f, 3f, 6.1f), -Vector3.UnitY, out var hit, 10f, 1 << PieceLayer));
        Assert.Same(moved, hit.Collider);
        // Still again where it went: it keeps the contact and goes on being found.
        Host.Step(5);
        Assert.Equal("p1_1:Enter:bullet", Lines);
        Assert.True(Physics.Raycast(new Vector3(6f, 3f, 6.1f), -Vector3.UnitY, out hit, 10f, 1 << PieceLayer));
        Assert.Same(moved, hit.Collider);
    }

    [Fact]
    public void A_collider_given_a_new_parent_moves_with_the_body_above_it_and_leaves_it_with_the_next()
    {
        var carrier = Box("carrier", new Vector3(0f, 0f, 0f), new Vector3(0.5f), trigger: true, layer: BulletLayer);
        Kinematic(carrier).useGravity = false;
        // No body of its own: on its own it never pairs with the bodiless gate.
        var rider = Box("rider", new Vector3(1f, 0f, 0f), new Vector3(0.5f), trigger: true, layer: BulletLayer);
        var gate = Box("gate", new Vector3(0f, 0f, 10f), new Vector3(4f, 2f, 0.5f), trigger: true, layer: PieceLayer);
        Record(gate);
        Host.Step(3);

        // Reparenting happens after everything has come to rest, so the rider has to be taken out
        // of its resting state and tied to the carrier's body.
        rider.Transform.SetParent(carrier.Transform, true);
        Host.Step(2);
        // Only the carrier is moved. The rider follows to x = 1, inside the gate's -2 to 2, and
        // now gets a contact because it has a body above it.
        carrier.Transform.Position = new Vector3(0f, 0f, 10f);
        Host.Step();
        Assert.Equal("gate:Enter:carrier gate:Enter:rider", Lines);

        // Off the body again, it is a bodiless collider: it no longer pairs with the gate, and leaves it without a word.
        ClearLines();
        rider.Transform.SetParent(null, true);
        Host.Step();
        Assert.False(Physics.Current.AreTouching(gate, rider));
        // Puts the rider inside the gate again without a body on either side: still no callback.
        rider.Transform.Position = new Vector3(-1f, 0f, 10f);
        Host.Step(2);
        Assert.Equal("", Lines);
        Assert.True(Physics.Current.AreTouching(gate, carrier));
    }

    [Fact]
    public void A_still_piece_given_another_layer_or_moved_by_its_parent_is_seen_so_by_rays_with_both_its_colliders()
    {
        var road = new GameObject("road");
        var piece = Box("piece", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f), trigger: true, layer: PieceLayer, parent: road);
        Kinematic(piece);
        // A second collider on the same object, higher up.
        var cap = piece.GameObject.AddComponent<BoxCollider>();
        cap.center = new Vector3(0f, 1f, 0f);
        cap.size = new Vector3(0.5f);
        cap.isTrigger = true;
        Host.Step(3);
        Assert.True(Physics.Raycast(new Vector3(0f, 0.25f, -5f), Vector3.UnitZ, out _, 10f, 1 << PieceLayer));

        // The layer changes while the piece rests and does not move, so the change itself must
        // reach the queries: the old mask misses and the new one hits.
        piece.GameObject.Layer = BulletLayer;
        Host.Step();
        Assert.False(Physics.Raycast(new Vector3(0f, 0.25f, -5f), Vector3.UnitZ, out _, 10f, 1 << PieceLayer));
        Assert.True(Physics.Raycast(new Vector3(0f, 0.25f, -5f), Vector3.UnitZ, out var low, 10f, 1 << BulletLayer));
        Assert.Same(piece, low.Collider);

        Host.Step(3);
        // The piece's own local position stays as it is; only its parent moves. The rays at x = 0
        // and x = 4 check that the old place is empty and that both colliders arrived.
        road.Transform.Position = new Vector3(4f, 0f, 0f);
        Host.Step();
        Assert.False(Physics.Raycast(new Vector3(0f, 1.25f, -5f), Vector3.UnitZ, out _, 10f));
        Assert.True(Physics.Raycast(new Vector3(4f, 1.25f, -5f), Vector3.UnitZ, out var high, 10f));
        Assert.Same(cap, high.Collider);
        Assert.True(Physics.Raycast(new Vector3(4f, 0.25f, -5f), Vector3.UnitZ, out low, 10f));
        Assert.Same(piece, low.Collider);
    }
}
