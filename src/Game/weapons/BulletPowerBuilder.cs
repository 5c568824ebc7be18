using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// Code-built parts of the bullet powers: the powered looks and the blast a bullet carries, the pick-up on the road,
/// the card template and the card bar with its manager.
/// </summary>
public static class BulletPowerBuilder
{
    /// <summary>The pick-up's trigger: most of a lane wide, so running over the card takes it.</summary>
    public static readonly Vector3 PickupSize = new(1.6f, 2f, 0.8f);

    private const float AuraSize = 0.75f;

    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public BulletExplosion? Blast;
        public readonly Dictionary<BulletPowerData, Material> AuraMaterials = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Gives <paramref name="bullet"/> its power parts: the shape changer with a look per power of
    /// <paramref name="catalog"/> (a glow round the roll, which keeps its number), the catalog and the blast area.
    /// </summary>
    public static BulletPowerShapeChanger AddTo(Bullet bullet, BulletPowerCatalog? catalog)
    {
        var root = bullet.GameObject;
        var changer = root.AddComponent<BulletPowerShapeChanger>();
        var looks = root.CreateChild("PowerLooks");
        looks.Layer = root.Layer;
        // The plain shot is the roll alone: its look has nothing of its own.
        var plain = looks.CreateChild("Plain");
        changer.baseRoot = plain.Transform;
        if (catalog is not null)
        {
            foreach (var data in catalog.bulletPowerList)
            {
                var look = looks.CreateChild("Power_" + data.id);
                MeshChild.Add(look, "Aura", Vector3.Zero, new Vector3(AuraSize), AuraMaterial(data), Mesh.Sphere, root.Layer);
                look.SetActive(false);
                changer.rootDict[data] = look.Transform;
                data.explosionPrefab ??= data.hasExplosion ? BlastEffectTemplate(data) : null;
            }
        }
        bullet.PowerShapeChanger = changer;
        bullet.bulletPowerCatalog = catalog;
        bullet.explosionPrefab = BlastTemplate();
        return changer;
    }

    /// <summary>The area of a power's blast, shared by every bullet of the world: a trigger sphere on the bullets' layer.</summary>
    public static BulletExplosion BlastTemplate()
    {
        if (S.Blast.IsAlive()) return S.Blast!;
        var go = GameObject.CreateTemplate("BulletExplosion");
        int layer = LayerMask.NameToLayer(PlayerBuilder.BulletLayerName);
        if (layer >= 0) go.Layer = layer;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        var blast = go.AddComponent<BulletExplosion>();
        blast.SphereCol = sphere;
        return S.Blast = blast;
    }

    private static GameObject BlastEffectTemplate(BulletPowerData data)
    {
        var go = GameObject.CreateTemplate("BlastEffect_" + data.id);
        var effect = go.AddComponent<BlastEffect>();
        var ball = MeshChild.Add(go, "Ball", Vector3.Zero, Vector3.One, new Material(WithAlpha(data.bulletColor, 0.45f), ShaderKind.Transparent, "Blast_" + data.id), Mesh.Sphere);
        effect.scaleRoot = ball.Transform;
        return go;
    }

    private static Material AuraMaterial(BulletPowerData data)
    {
        var map = S.AuraMaterials;
        if (!map.TryGetValue(data, out var m)) map[data] = m = new Material(WithAlpha(data.bulletColor, 0.55f), ShaderKind.Transparent, "PowerAura_" + data.id);
        return m;
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    // ---- the pick-up ----

    /// <summary>A pick-up of <paramref name="data"/> under <paramref name="parent"/>: a standing card in the power's colour with its name.</summary>
    public static BulletPowerCollectable BuildPickup(BulletPowerData data, GameObject parent)
    {
        var root = parent.CreateChild("PowerCard_" + data.id);
        var pickup = root.AddComponent<BulletPowerCollectable>();
        pickup.bulletPowerData = data;
        var looks = root.CreateChild("Looks");
        pickup.looksRoot = looks;
        var card = MeshChild.Add(looks, "Card", new Vector3(0f, 1.1f, 0f), new Vector3(1.1f, 1.4f, 0.08f), new Material(data.cardColor, ShaderKind.Lit, "PowerPickup_" + data.id));
        card.Transform.LocalRotation = Rotation.Euler(-12f, 0f, 0f);
        MeshChild.Add(looks, "Glow", new Vector3(0f, 0.02f, 0f), new Vector3(1.5f, 0.04f, 1.5f), AuraMaterial(data), Mesh.Cylinder);
        var canvas = WorldLabels.Canvas(looks, "Texts", new Vector3(0f, 0.35f, -0.1f), 1.2f, 1.6f);
        WorldLabels.Label(canvas, "Name", new Vector2(0f, 150f), new Vector2(120f, 40f), 26f).Value = data.myName.ToUpperInvariant();
        WorldLabels.Label(canvas, "Tag", new Vector2(0f, 95f), new Vector2(120f, 30f), 18f).Value = "POWER";
        var trigger = MeshChild.Trigger(root, "PlayerTrigger", new Vector3(0f, PickupSize.Y / 2f, 0f), PickupSize).GameObject;
        pickup.playerDetector = trigger.AddComponent<PlayerDetector>();
        return pickup;
    }

    // ---- the card bar ----

    private static readonly Color Panel = new(0.08f, 0.09f, 0.14f, 0.85f);

    /// <summary>
    /// The card bar at the bottom of <paramref name="hud"/> (hidden until a level starts) and its manager's template,
    /// to be made with the other managers.
    /// </summary>
    public static BulletPowerManager BuildBar(GameObject hud, BulletPowerCatalog catalog)
    {
        var bar = Rect(hud, "PowerCardBar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(900, 260));
        RectTransform.Of(bar).anchoredPosition = new Vector2(0, 190);
        var spawnRoot = Rect(bar, "Cards", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero);
        RectTransform.Of(spawnRoot).anchoredPosition = new Vector2(0, 120);
        var collect = Rect(bar, "CollectPoint", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        bar.SetActive(false);

        var template = GameObject.CreateTemplate("BulletPowerManager");
        var manager = template.AddComponent<BulletPowerManager>();
        manager.bulletPowerCatalog = catalog;
        manager.mainRoot = bar;
        manager.powerCardSpawnRoot = spawnRoot.Transform;
        manager.cardCollectPoint = RectTransform.Of(collect);
        manager.bulletPowerCardPrefab = BuildCardTemplate();
        return manager;
    }

    /// <summary>A card: its colour behind a dark face, the power's picture, its name, a fill rising as it charges and its level.</summary>
    public static BulletPowerCard BuildCardTemplate()
    {
        var root = GameObject.CreateTemplate("BulletPowerCard");
        var rt = RectTransform.Of(root);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(180, 220);
        var card = root.AddComponent<BulletPowerCard>();
        var bg = root.AddComponent<Image>();
        bg.sprite = UiSprite.Rounded(0.15f);
        bg.raycastTarget = false;
        card.BgImage = bg;
        var face = Box(root, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 200), Panel, UiSprite.Rounded(0.12f));
        var fill = Box(face.GameObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 200), new Color(1f, 1f, 1f, 0.28f), UiSprite.Rounded(0.12f));
        fill.fillMethod = ImageFillMethod.Vertical;
        fill.fillOrigin = FillOrigin.Bottom;
        fill.fillAmount = 0f;
        card.counterFillImage = fill;
        card.PowerImage = Box(face.GameObject, "Power", new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(96, 96), Color.White, UiSprite.Glyph(UiIcon.Star));
        card.nameText = Label(face.GameObject, "Name", 30f, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(156, 40));
        var badge = Box(root, "LevelBadge", new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(56, 56), new Color(1f, 0.72f, 0.16f, 1f), UiSprite.Circle);
        card.levelText = Label(badge.GameObject, "Level", 32f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        card.levelText.color = Color.Black;
        return card;
    }

    private static GameObject Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        => UiBuild.Rect(parent, name, anchorMin, anchorMax, size);

    private static Image Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, UiSprite sprite)
    {
        var go = Rect(parent, name, anchor, anchor, size);
        RectTransform.Of(go).anchoredPosition = position;
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    private static Text Label(GameObject parent, string name, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var go = Rect(parent, name, anchor, anchor, box);
        RectTransform.Of(go).anchoredPosition = position;
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.bold = true;
        t.color = Color.White;
        t.raycastTarget = false;
        return t;
    }
}
