using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// Bullets made by hand, in the shape the player builder gives them: a kinematic body with a 0.2 trigger box the
/// bullet knows as its own. They do not close in on a gun's line, so a test says where they go.
/// </summary>
public static class TestBullets
{
    /// <summary>A bullet in the scene, built inactive so that it wakes with its box already set.</summary>
    public static Bullet Live()
    {
        var go = new GameObject("bullet");
        go.SetActive(false);
        var bullet = Build(go);
        go.SetActive(true);
        return bullet;
    }

    /// <summary>A bullet template, on <paramref name="layer"/> when given, with the code-built tape roll when asked.</summary>
    public static Bullet Template(bool roll = false, int? layer = null)
    {
        var go = GameObject.CreateTemplate("bullet");
        if (layer is int l) go.Layer = l;
        var bullet = Build(go);
        if (roll)
        {
            var colors = TapeRollLooks.Colors();
            TapeRollLooks.AddRoll(bullet, TapeRollLooks.Models(colors), colors);
        }
        return bullet;
    }

    private static Bullet Build(GameObject go)
    {
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.2f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var bullet = go.AddComponent<Bullet>();
        bullet.boxCollider = box;
        return bullet;
    }
}
