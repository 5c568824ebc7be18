namespace TapeRunner.Game.Content;

/// <summary>Loads all content and registers the game's scenes in build order: logo, loading, game.</summary>
public static class GameBoot
{
    public const string GameSceneName = LoadingScenes.GameSceneName;

    /// <summary>Reads and checks every content file; throws one <see cref="ContentException"/> listing every problem.</summary>
    public static (GameContent Content, ShopData Shop) LoadContent(string root)
    {
        var errors = new List<ContentError>();
        ShopData shop = new();
        var json = ContentReader.Open(Path.Combine(root, ShopData.FileName), ShopData.FileName, errors, out var reader);
        if (json is not null) shop = ShopData.Read(json.Value, reader);
        // Only a cleanly read shop: a broken entry would otherwise also show as a missing upgrade.
        if (json is not null && !reader.HasErrors) CheckGunUpgrades(shop, reader);
        var expJson = ContentReader.Open(Path.Combine(root, ExpTableData.FileName), ExpTableData.FileName, errors, out var expReader);
        if (expJson is not null)
        {
            var (table, upgrade) = ExpTableData.Read(expJson.Value, expReader);
            shop.ExpTable = table;
            shop.ExpUpgradeName = upgrade;
            if (upgrade.Length > 0 && shop.Upgrades.TrueForAll(u => u.Data.UpgradeName != upgrade))
                expReader.Error("permanentUpgrade", $"names {ContentReader.Quote(upgrade)}, which is not an upgrade of {ShopData.FileName}");
        }
        GameContent content;
        try
        {
            content = GameContent.Load(root);
        }
        catch (ContentException e)
        {
            errors.InsertRange(0, e.Errors);
            throw new ContentException(errors);
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return (content, shop);
    }

    /// <summary>
    /// The templates live as long as the game: collected once at start-up, they leave the young generation, so the
    /// first collection in a level load or in play does not have to move them all. The program and the bot call it
    /// once after loading the content (tests, which boot the game many times, do not).
    /// </summary>
    public static void SettleContent() => GC.Collect();

    /// <summary>The gun's permanent fire rate and range follow shop upgrades by name; a missing one is never bought.</summary>
    private static void CheckGunUpgrades(ShopData shop, ContentReader reader)
    {
        var gun = PlayerBuilder.DefaultGunSettings();
        Require(gun.fireRateUpgradeData?.UpgradeName, "fire rate");
        Require(gun.bulletRangeUpgradeData?.UpgradeName, "bullet range");

        void Require(string? name, string what)
        {
            if (string.IsNullOrEmpty(name)) return;
            if (shop.Upgrades.TrueForAll(u => u.Data.UpgradeName != name))
                reader.Error("upgrades", $"needs an upgrade named \"{name}\" (the gun's {what} follows it)");
        }
    }

    /// <summary>Every problem of the content folder, without building anything (for the validator).</summary>
    public static List<ContentError> Validate(string root)
    {
        try
        {
            LoadContent(root);
            return new List<ContentError>();
        }
        catch (ContentException e)
        {
            return new List<ContentError>(e.Errors);
        }
    }

    /// <summary>A line per level of the folder, numbered as the player first meets it: the fixed levels, then the loop.</summary>
    public static List<string> LevelSummaries(string root)
    {
        GameContent.Check(root, out var content);
        var lines = new List<string>();
        int number = 0;
        foreach (var level in content.FixedLevels) lines.Add(LevelSummary.Of(level).Format(++number));
        foreach (var level in content.LoopLevels) lines.Add(LevelSummary.Of(level).Format(++number));
        return lines;
    }

    public static void RegisterScenes(Engine.SceneRegistry scenes, GameContent content, ShopData shop) =>
        RegisterScenes(scenes, () => (content, shop));

    /// <summary>
    /// The same scenes, with the content of the game scene asked for only when that scene is built: the logo and
    /// loading scenes need none, so a window can show them before the content is loaded.
    /// </summary>
    public static void RegisterScenes(Engine.SceneRegistry scenes, Func<(GameContent Content, ShopData Shop)> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        scenes.Register(LoadingScenes.LogoSceneName, LoadingScenes.BuildLogo);
        scenes.Register(LoadingScenes.LoadingSceneName, LoadingScenes.BuildLoading);
        scenes.Register(GameSceneName, scene =>
        {
            var (c, shop) = content();
            GameSceneBuilder.Build(scene, c, shop);
        });
    }
}
