using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>One bullet power as designers set it: how a card charges, what a powered shot gains and how it looks.</summary>
public sealed class BulletPowerData : DataAsset
{
    public string id = "";
    public string myName = "";
    public string cardDoorDescription = "";
    /// <summary>Extra damage of a powered shot, by damage level.</summary>
    public List<float> powerValueList = new();
    public SfxData? shootSfx;
    /// <summary>Seconds a card takes to charge, by star level.</summary>
    public List<float> coolDownList = new();
    public bool hasExplosion;
    public float explosionRange;
    /// <summary>The visual effect of the blast, if any.</summary>
    public GameObject? explosionPrefab;
    public SfxData? explosionSfxData;
    /// <summary>The card's picture by star level.</summary>
    public List<UiSprite> powerSpriteList = new();
    [SerializeField] private UiSprite bulletPowerDamageUpgradeSprite = UiSprite.Glyph(UiIcon.ArrowUp);
    [SerializeField] private List<Material> cardStarMaterialList = new();
    /// <summary>The card's colour and the colour of a powered shot's look.</summary>
    public Color cardColor = Color.White;
    public Color bulletColor = Color.White;

    public string ID => id;
    public string MyName => myName;
    public string CardDoorDescription => cardDoorDescription;
    public List<float> PowerValueList => powerValueList;
    public List<float> CoolDownList => coolDownList;
    public UiSprite BulletPowerDamageUpgradeSprite => bulletPowerDamageUpgradeSprite;
    public List<Material> CardStarMaterialList => cardStarMaterialList;

    /// <summary>The saved damage level of this power; 0 without a game manager or an entry.</summary>
    public int DamageLevel
    {
        get
        {
            var game = Singleton.Get<GameManager>();
            var save = game.IsAlive() ? game!.UpgradeSaveData : null;
            return save is null ? 0 : Math.Max(0, save.GetBulletPowerDamageLevel(id));
        }
    }

    /// <summary>Extra damage of a shot: the entry at the damage level plus <paramref name="extraIndex"/>, the last past the end; 1 without entries.</summary>
    public float GetPower(int extraIndex)
    {
        if (powerValueList.Count == 0) return 1f;
        long index = Math.Max(0L, (long)extraIndex + DamageLevel);
        return powerValueList[(int)Math.Min(index, powerValueList.Count - 1)];
    }

    public UiSprite GetPowerSprite(int starIndex)
    {
        if (powerSpriteList.Count == 0) throw new InvalidOperationException($"The bullet power '{id}' has no card pictures (powerSpriteList).");
        return powerSpriteList[Math.Clamp(starIndex, 0, powerSpriteList.Count - 1)];
    }

    /// <summary>Seconds a card of <paramref name="starLevel"/> takes to charge.</summary>
    public float GetCoolDown(int starLevel)
    {
        if (coolDownList.Count == 0) throw new InvalidOperationException($"The bullet power '{id}' has no charge times (coolDownList).");
        return coolDownList[Math.Clamp(starLevel, 0, coolDownList.Count - 1)];
    }
}

/// <summary>The bullet powers of the game, by id and by name.</summary>
public sealed class BulletPowerCatalog : DataAsset
{
    public List<BulletPowerData> bulletPowerList = new();
    public SerializedDictionary<string, BulletPowerData> typeToBulletPowerDict = new();

    public List<BulletPowerData> BulletPowerList => bulletPowerList;

    public BulletPowerData? GetBulletPowerById(string id)
    {
        for (int i = 0; i < bulletPowerList.Count; i++)
            if (bulletPowerList[i] is { } d && d.id == id) return d;
        return null;
    }

    public BulletPowerData? GetBulletPower(string name) =>
        typeToBulletPowerDict.TryGetValue(name, out var d) ? d : null;

    public BulletPowerData? GetRandomData() => bulletPowerList.Count == 0 ? null : bulletPowerList.MrRandomItem();

    /// <summary>Rebuilds the by-name table from the list.</summary>
    public void Sync()
    {
        typeToBulletPowerDict.Clear();
        for (int i = 0; i < bulletPowerList.Count; i++)
            if (bulletPowerList[i] is { } d) typeToBulletPowerDict[d.myName] = d;
    }
}
