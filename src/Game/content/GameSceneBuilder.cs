/*
 * Puts the whole play scene together in code, in an order set by who needs whom. Build makes the
 * camera rig and two shared score values first, then the UI that displays them, then manager
 * templates that receive the scores, level templates, upgrades and rig. The managers are collected
 * in a ManagerContainer, and switching on the ManagerConstructor object at the end sets them
 * going, when everything it refers to exists. Objects whose components need their fields filled
 * first are kept inactive while they are assembled. The UI methods rest on small helpers: Box and
 * Label place a Rect, Icon is a Box with a glyph, and the buttons combine these.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>
/// Builds "GameScene" from content: the bootstrap with its two manager groups and the eight bindings, the
/// game state, the camera rig, the UI (HUD, win and fail panels, settings window, fader, shop) and the levels.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// Used for the text the HUD is built with and again as UIManager's prefix, so both read alike.
    /// The trailing space is part of it: with "1" it gives "LEVEL 1".
    /// </summary>
    public const string LevelPrefix = "LEVEL ";

    private static readonly Color Panel = new(0.08f, 0.09f, 0.14f, 0.85f);
    /// <summary>
    /// Places the knob in Toggle and is also given to SettingsManager, so the built position and
    /// the one used later agree. The 80-wide knob at offset 80 reaches 120 from the middle, inside
    /// the button's half width of 130; a larger offset needs a wider button.
    /// </summary>
    private const float ToggleKnobOffset = 80f;
    private static readonly Color ShopCard = new(0.2f, 0.27f, 0.45f, 1f);
    private static readonly Color Accent = new(1f, 0.72f, 0.16f, 1f);
    private static readonly Color Good = new(0.25f, 0.8f, 0.4f, 1f);
    private static readonly Color Bad = new(0.9f, 0.3f, 0.3f, 1f);

    /// <summary>Builds the scene into <paramref name="scene"/> from already loaded content.</summary>
    public static void Build(Scene scene, GameContent content, ShopData shop)
    {
        new GameObject("GameStateHandler").AddComponent<GameStateHandler>();
        new GameObject("PoolParent").AddComponent<PoolParent>();
        var light = new GameObject("Sun");
        light.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        light.AddComponent<Light>().intensity = 1f;

        // Only the rig's Template is used from here on: CameraConstructor gets it below as its
        // blueprint.
        var rig = CameraRigBuilder.Build(null, null);

        // Shared score values.
        var gameScore = new FloatVariable { Name = "GameScore" };
        // Both values must stay single instances. ScoreManager gets them below, while UIManager
        // and the win panel display the same objects; a second instance on either side would cut
        // the texts off from the score.
        var levelScore = new FloatVariable { Name = "LevelScore" };

        // The UI comes before the managers because the power bar needs the HUD as its parent, and
        // because the constructor below takes both the UIManager and the SettingsManager that this
        // call hands back.
        var ui = BuildUi(gameScore, levelScore, shop, out var settings);
        var powerCards = BulletPowerBuilder.BuildBar(ui.InGameUI!, content.BulletPowers);

        var container = new ManagerContainer { Name = "ManagerContainer" };
        var first = container.InitializeInitialManagers;
        var second = container.InitializeSecondaryManagers;

        // The list keeps the order of these Add calls, so moving a line changes a manager's place
        // in the first group.
        first.Add(Template<GameManager>("GameManager", m => m.gameScore = gameScore));
        first.Add(Template<UpgradeManager>("UpgradeManager", m =>
        {
            // The same Data objects go to the shop cards in BuildShopButton, so the manager and
            // the cards work on one set of upgrades.
            foreach (var entry in shop.Upgrades) m.upgradeList.Add(entry.Data);
        }));
        first.Add(Template<LevelManager>("LevelManager", m =>
        {
            // These are the content's own templates, not copies. A level file named in both the
            // fixed and the loop list was built once, so the same Level then stands in both lists
            // here.
            foreach (var l in content.FixedTemplates) m.LevelList.Add(l);
            foreach (var l in content.LoopTemplates) m.RandomLevelList.Add(l);
        }));
        first.Add(BuildAudioManager());
        first.Add(Template<HapticManager>("HapticManager", m => m.hapticClipDict[HapticPreset.SoftImpact] = "soft"));
        first.Add(Template<InputManager>("InputManager", _ => { }));
        first.Add(Template<PublisherEventManager>("PublisherEventManager", _ => { }));
        // Only a deployment with telemetry settings has the studio reporters; without them the scene is as it was.
        if (OrbelPlatformSettings.Current is not null) first.Add(Template<OrbelPlatformManager>("OrbelPlatformManager", _ => { }));
        first.Add(Template<CameraConstructor>("CameraConstructor", m => m.cameraManagerBlueprint = rig.Template));
        first.Add(Template<CameraStateManager>("CameraStateManager", _ => { }));
        first.Add(powerCards);

        // The income upgrade is found by name. Without a match ScoreManager is given null, and if
        // two entries share the name the later one wins, because the loop runs on to the end. This
        // must come before the ScoreManager template, whose configuring code reads the variable at
        // once.
        UpgradeData? income = null;
        foreach (var entry in shop.Upgrades)
            if (entry.Data.UpgradeName == shop.IncomeName) income = entry.Data;
        second.Add(Template<ScoreManager>("ScoreManager", m =>
        {
            m.GameScore = gameScore;
            m.LevelScore = levelScore;
            m.incomeUpgradeData = income;
        }));

        container.ManagerEventBindings.AddRange(new BaseEventBindings[]
        {
            new GameManagerEventBindings(), new LevelManagerEventBindings(), new UIManagerEventBindings(),
            new SettingsManagerEventBindings(), new AudioManagerEventBindings(), new ScoreManagerEventBindings(),
            new InputManagerEventBindings(), new HapticManagerEventBindings(),
        });

        // The object is inactive while its component is added and filled, so the constructor does
        // not start without its container and the two scene managers. The last SetActive is what
        // starts it, so anything the managers depend on must be built above that line.
        var boot = new GameObject("ManagerConstructor");
        boot.SetActive(false);
        var constructor = boot.AddComponent<ManagerConstructor>();
        constructor.ManagerContainer = container;
        // The UI and settings managers are live objects in the scene, not templates, so they go
        // into the constructor's own list instead of the container's groups.
        constructor.atSceneInitializeSecondaryManagerList.Add(ui);
        constructor.atSceneInitializeSecondaryManagerList.Add(settings);
        boot.SetActive(true);
    }

    /// <summary>
    /// Makes an object through CreateTemplate, adds the manager and runs the configuring code
    /// straight away, before returning. What that code captures must therefore already have its
    /// final value when this is called.
    /// </summary>
    private static ManagerBase Template<T>(string name, Action<T> configure) where T : ManagerBase, new()
    {
        var t = GameObject.CreateTemplate(name);
        var m = t.AddComponent<T>();
        configure(m);
        return m;
    }

    /// <summary>
    /// Gives the audio manager five sources, each on a child of its own, so that clip, volume or
    /// pitch set for one kind of sound does not touch another. The single effects are set on the
    /// manager itself.
    /// </summary>
    private static AudioManager BuildAudioManager()
    {
        var root = GameObject.CreateTemplate("AudioManager");
        var m = root.AddComponent<AudioManager>();
        AudioSource Source(string name)
        {
            var s = root.CreateChild(name).AddComponent<AudioSource>();
            return s;
        }
        m.sfxAudioSource = Source("Sfx");
        m.sfxAudioSourceWithPitch = Source("SfxWithPitch");
        m.soundTrackAudioSource = Source("Soundtrack");
        // The soundtrack is the one source given a clip here. It is set to start by itself, to
        // repeat, and to play at half volume under the effects.
        m.soundTrackAudioSource.clip = SfxLibrary.SoundtrackClip;
        m.soundTrackAudioSource.loop = true;
        m.soundTrackAudioSource.volume = 0.5f;
        m.soundTrackAudioSource.playOnAwake = true;
        m.uiAudioSource = Source("UI");
        m.continuousAudioSourceSample = Source("Continuous");
        m.BasicHitSfx = SfxLibrary.Hit();
        m.CriticalHitSfx = SfxLibrary.Critical();
        m.ShakeSfx = SfxLibrary.Shake();
        m.ObstacleHitSfx = SfxLibrary.Bump();
        m.ObstacleBulletHitSfx = SfxLibrary.WoodHit();
        m.UpgradeSfx = SfxLibrary.Purchase();
        return m;
    }

    // ---- UI ----

    private static UIManager BuildUi(FloatVariable gameScore, FloatVariable levelScore, ShopData shop, out SettingsManager settings)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortOrder = 0;
        canvas.matchByAspect = true;
        RectTransform.Of(canvasGo);
        // Later children of Root are drawn over earlier ones, so the order of building below is
        // also the order of layers: HUD, shop, win and fail panels, settings, save notice, fader.
        var root = Rect(canvasGo, "Root", Vector2.Zero, Vector2.One, Vector2.Zero);

        // The HUD: level on top, money at the top right, settings at the top left.
        var hud = Rect(root, "InGameUI", Vector2.Zero, Vector2.One, Vector2.Zero);
        // An anchor of (0.5, 1) is the middle of the top edge, so the negative y moves the text
        // down from there. Other HUD parts are placed the same way from the edge or corner they
        // belong to, which keeps them there on any window shape.
        var levelText = Rimmed(Label(hud, "LevelText", LevelPrefix + "1", 64f, Color.White, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(600, 100), bold: true));
        var moneyBox = Box(hud, "Money", new Vector2(1f, 1f), new Vector2(-190, -110), new Vector2(300, 90), Panel, UiSprite.Rounded(0.4f), raycast: false);
        Icon(moneyBox, "CoinIcon", UiIcon.Coin, Accent, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(64, 64));
        var moneyText = Label(moneyBox, "MoneyText", "0", 52f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(200, 80), bold: true);
        var settingsButton = IconButton(hud, "SettingsButton", UiIcon.Gear, new Vector2(0f, 1f), new Vector2(100, -110), new Vector2(110, 110));
        // Kept in a variable because the fail panel further down takes the run's progress from
        // this same bar.
        var levelProgress = BuildLevelProgress(hud);
        BuildDoorFeedback(hud);
        BuildSteerHint(hud);
        var levelScoreText = Rimmed(Label(hud, "LevelScoreText", "", 40f, Accent, new Vector2(0.5f, 1f), new Vector2(0, -215), new Vector2(400, 60), bold: true));
        // Without an experience table the bar is left out altogether, since it would have no
        // levels to show.
        if (shop.ExpTable is not null) BuildExpBar(hud, shop);
        // Below the experience bar, on a plate of its own so it reads on sky and road alike.
        var saveNotice = Box(root, "SaveNotice", new Vector2(0.5f, 1f), new Vector2(0, -370), new Vector2(760, 72), Panel, UiSprite.Rounded(0.4f), raycast: false);
        Label(saveNotice, "Text", SaveStatus.NoticeText, 38f, Bad, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 64), bold: true);
        saveNotice.SetActive(false);
        // The component sits on Root and not on the notice: the notice is inactive, so a component
        // on it could not be the one to switch it on.
        root.AddComponent<SaveNotice>().notice = saveNotice;

        // The shop along the bottom, shown before the first touch.
        // As wide as the reference screen and centred, so the cards keep together on wide windows.
        var shopRow = Rect(root, "UpgradeButtons", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(1080, 330));
        RectTransform.Of(shopRow).anchoredPosition = new Vector2(0, 220);
        // Each card gets an equal share of the row and stands in its middle. With four upgrades
        // the step is 0.25 and the centres are 0.125, 0.375, 0.625 and 0.875, which is 270 apart
        // on the 1080-wide row and leaves 30 between cards 240 wide. A fifth would bring the step
        // to 216 and make them overlap. An empty shop builds no card, and Max keeps the division
        // finite.
        float step = 1f / Math.Max(1, shop.Upgrades.Count);
        for (int i = 0; i < shop.Upgrades.Count; i++) BuildShopButton(shopRow, shop.Upgrades[i], (i + 0.5f) * step);

        // The hint sits with the shop, so it shows before the run and hides when the run starts.
        var tutorial = Rimmed(Label(shopRow, "Tutorial", "TAP AND DRAG TO RUN", 54f, Color.White, new Vector2(0.5f, 1f), new Vector2(0, 180), new Vector2(900, 100), bold: true));

        // Win and fail panels.
        var winModal = Modal(root, "WinModal");
        var win = Box(winModal, "WinPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600), Panel, UiSprite.Rounded(0.1f), raycast: true);
        Label(win, "Title", "LEVEL COMPLETE", 72f, Good, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(760, 120), bold: true);
        var next = TextButton(win, "NextButton", "NEXT", Good, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(420, 140));
        // What the level paid, counted up as the panel comes up.
        var rewardCoin = Icon(win, "RewardCoin", UiIcon.Coin, Accent, new Vector2(0.5f, 0.5f), new Vector2(-130, 40), new Vector2(90, 90));
        var rewardText = Label(win, "RewardText", "0", 80f, Accent, new Vector2(0.5f, 0.5f), new Vector2(60, 40), new Vector2(300, 110), bold: true);
        var reward = win.AddComponent<WinPanelReward>();
        reward.levelScore = levelScore;
        reward.amountText = rewardText;
        reward.coin = rewardCoin.Transform;
        // Coins fly up from the podium into the counter, over everything else on the panel.
        var flyingCoins = win.AddComponent<WinPanelCoins>();
        flyingCoins.target = RectTransform.Of(rewardCoin.GameObject);
        flyingCoins.levelScore = levelScore;
        // The coins are on top because they are added to the panel last; something added to it
        // after this loop would cover them. They are made once, hidden, and handed over as a list
        // for WinPanelCoins to use.
        for (int i = 0; i < WinPanelCoinCount; i++)
        {
            var flying = Icon(win, "FlyingCoin" + i, UiIcon.Coin, Accent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
            flying.GameObject.SetActive(false);
            flyingCoins.coins.Add(RectTransform.Of(flying.GameObject));
        }
        winModal.SetActive(false);

        var failModal = Modal(root, "FailModal");
        var fail = Box(failModal, "FailPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600), Panel, UiSprite.Rounded(0.1f), raycast: true);
        Label(fail, "Title", "LEVEL FAILED", 72f, Bad, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(760, 120), bold: true);
        var restart = TextButton(fail, "RestartButton", "RESTART", Bad, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(420, 140));
        // How far the run got, under the title.
        var distance = Label(fail, "Distance", "", 56f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(760, 90), bold: true);
        var failDistance = fail.AddComponent<FailPanelDistance>();
        failDistance.text = distance;
        failDistance.progress = levelProgress;
        failModal.SetActive(false);

        // Settings window.
        var settingsGo = new GameObject("SettingsManager");
        // Stays inactive until the window exists and every reference below is set, so
        // SettingsManager does not start with empty fields.
        settingsGo.SetActive(false);
        var modal = Modal(root, "SettingsModal");
        var window = Box(modal, "SettingsWindow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 1000), Panel, UiSprite.Rounded(0.08f), raycast: true);
        Label(window, "Title", "SETTINGS", 72f, Color.White, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(700, 110), bold: true);
        // The three rows are 160 apart, at 250, 90 and -70. With buttons 100 high that leaves 60
        // between them; a fourth row at -230 would need the close button and the version text
        // checked for room.
        var (sound, soundText) = Toggle(window, "Sound", "SOUND", 250);
        var (music, musicText) = Toggle(window, "Music", "MUSIC", 90);
        var (haptic, hapticText) = Toggle(window, "Haptic", "HAPTIC", -70);
        var version = Label(window, "Version", "", 36f, new Color(0.7f, 0.7f, 0.75f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(700, 60));
        var exit = IconButton(window, "ExitButton", UiIcon.Cross, new Vector2(1f, 1f), new Vector2(-80, -80), new Vector2(100, 100));
        var exit2 = TextButton(window, "CloseButton", "CLOSE", Accent, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(360, 120));
        modal.SetActive(false);
        settings = settingsGo.AddComponent<SettingsManager>();
        settings.panel = modal;
        // Both states use the same shape, so the picture alone does not tell them apart; the two
        // colours below do.
        settings.openImg = UiSprite.Rounded(0.3f);
        settings.closeImg = UiSprite.Rounded(0.3f);
        settings.openColor = Good;
        settings.closeColor = new Color(0.45f, 0.45f, 0.5f, 1f);
        settings.knobOffset = ToggleKnobOffset;
        settings.soundButton = sound;
        settings.musicButton = music;
        settings.hapticButton = haptic;
        settings.exitButton = exit;
        settings.exitButton2 = exit2;
        settings.soundButtonText = soundText;
        settings.musicButtonText = musicText;
        settings.hapticButtonText = hapticText;
        settings.versionText = version;
        settingsGo.SetActive(true);
        // Over every panel (but under the fader), so it shows on the win panel and in the settings too.
        saveNotice.Transform.SetAsLastSibling();

        // The fader covers everything; its image starts disabled so it never blocks a touch.
        var faderGo = Rect(root, "Fader", Vector2.Zero, Vector2.One, Vector2.Zero);
        // The fader was added after the notice had been moved to the end, which makes it the last
        // child of Root. Anything added to Root later would show through a fade.
        var faderImage = faderGo.AddComponent<Image>();
        faderImage.color = Color.Black;
        faderImage.raycastTarget = false;
        faderImage.Enabled = false;
        // The image itself is opaque black, so the group's alpha decides how dark the screen is; 0
        // starts it clear.
        faderGo.AddComponent<CanvasGroup>().alpha = 0f;
        var fader = faderGo.AddComponent<Fader>();

        // UIManager has an object of its own outside the canvas and reaches the UI only through
        // the references set here. It is inactive until they are all in place, for the same reason
        // as the settings object above.
        var uiGo = new GameObject("UIManager");
        uiGo.SetActive(false);
        var ui = uiGo.AddComponent<UIManager>();
        ui.prefixLevelText = LevelPrefix;
        ui.levelNumberText = levelText;
        ui.gameScoreText = moneyText;
        ui.levelScoreText = levelScoreText;
        ui.InGameUI = hud;
        ui.winPanel = winModal;
        ui.gameOverPanel = failModal;
        // The hint is a child of the shop row, so hiding the row given below as
        // upgradeButtonParent hides the hint with it.
        ui.tutorialObj = tutorial.GameObject;
        ui.settingsManager = settings;
        ui.Fader = fader;
        ui.nextLevelButton = next;
        ui.restartButton = restart;
        ui.settingsButton = settingsButton;
        ui.gameScore = gameScore;
        ui.levelScore = levelScore;
        ui.upgradeButtonParent = shopRow;
        uiGo.SetActive(true);
        // Added only when the UIManager on the same object is filled and active.
        uiGo.AddComponent<EscapeOpensSettings>();
        // The win and the fail each have a sound of their own when their panel comes up.
        var winSound = SfxLibrary.Win();
        var failSound = SfxLibrary.Fail();
        ui.OnWinCase.AddListener(winSound.PlaySfx);
        ui.OnFailCase.AddListener(failSound.PlaySfx);
        BuildCoinSpawner(hud, moneyBox);
        return ui;
    }

    /// <summary>
    /// How many coin icons the win panel gets. WinPanelCoins receives just the list, so this is the
    /// one place to change the number.
    /// </summary>
    private const int WinPanelCoinCount = 12;

    // The coins that fly to the money counter, and the floating words and numbers of hits.
    private static void BuildCoinSpawner(GameObject hud, GameObject moneyBox)
    {
        // Covers the whole HUD, so a coin can start anywhere on the screen. The object is off
        // until the templates below are set.
        var go = Rect(hud, "CoinSpawner", Vector2.Zero, Vector2.One, Vector2.Zero);
        go.SetActive(false);
        var spawner = go.AddComponent<CoinSpawner>();
        // Despite the field's name this is the whole money plate, not the text on it.
        spawner.coinText = RectTransform.Of(moneyBox);
        var coin = GameObject.CreateTemplate("Coin");
        // As large as the coin icon on the money plate, so a coin arrives at the size of the one
        // it flies to.
        RectTransform.Of(coin).sizeDelta = new Vector2(64, 64);
        var coinImage = coin.AddComponent<Image>();
        coinImage.sprite = UiSprite.Glyph(UiIcon.Coin);
        coinImage.color = Accent;
        coinImage.raycastTarget = false;
        spawner.coinBlueprint = coin.AddComponent<Coin>();
        spawner.coinSpawnerData = new CoinSpawnerData { currentCoinType = CoinType.Dollar };
        // The sizes are in world units, because Number builds its canvas in the world and not on
        // the screen. A critical hit is the largest at 1.1 and plain numbers the smallest at 0.6,
        // so size as well as colour tells hits apart.
        spawner.BasicNumber = Number<BasicNumber>("BasicNumber", Color.White, 0.6f);
        spawner.DamageNumber = Number<DamageNumber>("DamageNumber", new Color(1f, 0.9f, 0.3f, 1f), 0.6f);
        spawner.HitNumber = Number<HitNumber>("HitNumber", Color.White, 0.7f);
        spawner.CriticalHitNumber = Number<CriticalDamageNumber>("CriticalNumber", new Color(1f, 0.3f, 0.2f, 1f), 1.1f);
        spawner.ObstacleNumber = Number<ObstacleNumber>("ObstacleNumber", Bad, 0.7f);
        spawner.MoneyNumber = Number<MoneyNumber>("MoneyNumber", Accent, 0.8f);
        spawner.DecreaseExp = Number<DecreaseExp>("DecreaseExp", Bad, 0.7f);
        go.SetActive(true);
    }

    /// <summary>
    /// Builds the template of one kind of floating number: a small world-space canvas, a word
    /// filling it, and a FloatingText that holds the motion. The kinds differ only in component
    /// type, colour and size; lifetime, rise and jitter are shared, so a change here alters them
    /// all.
    /// </summary>
    private static T Number<T>(string name, Color color, float size) where T : FloatingNumber, new()
    {
        var root = GameObject.CreateTemplate(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.sizeDelta = new Vector2(3f, 1f);
        var wordGo = root.CreateChild("Word");
        RectTransform.Of(wordGo).FillParent();
        var word = wordGo.AddComponent<Text>();
        word.fontSize = size;
        word.color = color;
        word.bold = true;
        word.raycastTarget = false;
        var text = root.AddComponent<FloatingText>();
        text.leftText = word;
        text.lifetime = 0.8f;
        text.rise = new Vector3(0f, 1.5f, 0f);
        // Spreads words sideways and a little in height, so that quick hits on one spot do not
        // cover each other exactly. Depth is left alone.
        text.spawnJitter = new Vector3(0.4f, 0.2f, 0f);
        return root.AddComponent<T>();
    }

    // The first level's "drag to steer" hint: a swaying fingertip between two arrows, low over the road.
    private static void BuildSteerHint(GameObject hud)
    {
        // The component goes on this holder and the visible parts on a child, so the hint can be
        // hidden while the component stays active.
        var holder = Rect(hud, "SteerHintHolder", Vector2.Zero, Vector2.One, Vector2.Zero);
        var hint = Rect(holder, "SteerHint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(600, 260));
        RectTransform.Of(hint).anchoredPosition = new Vector2(0, 420);
        // The arrows' inner edges are 210 from the middle and the finger's half width is 45, so
        // the finger has 165 of sway to either side before it touches an arrow.
        Icon(hint, "Left", UiIcon.ArrowLeft, Color.White, new Vector2(0.5f, 0.5f), new Vector2(-250, 40), new Vector2(80, 80));
        Icon(hint, "Right", UiIcon.Arrow, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 40), new Vector2(80, 80));
        var finger = Box(hint, "Finger", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(90, 90), new Color(1f, 1f, 1f, 0.9f), UiSprite.Circle, raycast: false);
        Rimmed(Label(hint, "Caption", SteerHint.Caption, 50f, Color.White, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(600, 70), bold: true));
        var steer = holder.AddComponent<SteerHint>();
        steer.hint = hint;
        steer.finger = RectTransform.Of(finger);
    }

    // What a passed door gave, over the middle of the screen, and the gun's statistics under the gear.
    private static void BuildDoorFeedback(GameObject hud)
    {
        var root = Rect(hud, "DoorFeedback", Vector2.Zero, Vector2.One, Vector2.Zero);
        var flashGo = Rect(root, "Flash", Vector2.Zero, Vector2.One, Vector2.Zero);
        var flash = flashGo.AddComponent<Image>();
        // White but fully transparent, so nothing shows until DoorPassFeedback raises the alpha.
        // As it covers the screen, it must also not take touches, or it would block steering and
        // buttons.
        flash.color = new Color(1f, 1f, 1f, 0f);
        flash.raycastTarget = false;
        var message = Rimmed(Label(root, "Message", "", 80f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1000, 120), bold: true));
        var stats = Rimmed(Label(root, "GunStats", "", 30f, Color.White, new Vector2(0f, 1f), new Vector2(135, -480), new Vector2(230, 130), bold: true));
        // Keeps the first line at a fixed place when the text has several lines, so it grows
        // downwards.
        stats.alignment = TextAnchor.UpperLeft;
        var feedback = root.AddComponent<DoorPassFeedback>();
        feedback.message = message;
        feedback.flash = flash;
        feedback.stats = stats;
    }

    // A thin bar under the title: the way from the level's start to its bonus run.
    private static LevelProgressBar BuildLevelProgress(GameObject hud)
    {
        var root = Rect(hud, "LevelProgress", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(480, 22));
        RectTransform.Of(root).anchoredPosition = new Vector2(0, -165);
        var track = root.AddComponent<Image>();
        track.color = Panel;
        track.sprite = UiSprite.Rounded(0.5f);
        track.raycastTarget = false;
        // The fill is always as wide as the track and fillAmount cuts how much of it is drawn:
        // 0.25 shows 120 of the 480 units. The experience bar works differently, by resizing its
        // fill.
        var fill = Rect(root, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Color.White;
        fillImage.sprite = UiSprite.Rounded(0.5f);
        fillImage.fillMethod = ImageFillMethod.Horizontal;
        fillImage.fillAmount = 0f;
        fillImage.raycastTarget = false;
        var bar = root.AddComponent<LevelProgressBar>();
        bar.fill = fillImage;
        return bar;
    }

    private static void BuildExpBar(GameObject hud, ShopData shop)
    {
        var root = Rect(hud, "ExpBar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(700, 60));
        RectTransform.Of(root).anchoredPosition = new Vector2(0, -285);
        // The gun's star, so the bar reads as the gun's experience and not as the way through the level.
        Icon(root, "GunIcon", UiIcon.Star, Accent, new Vector2(0f, 0.5f), new Vector2(-30, 0), new Vector2(56, 56));
        var track = Box(root, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 34), Panel, UiSprite.Rounded(0.5f), raycast: false);
        // Both anchors lie on the left edge and the size is zero, so the fill starts with full
        // height and no width. The slider below gets it as fillRect and sets its width from the
        // value.
        var fill = Rect(track, "Fill", new Vector2(0f, 0f), new Vector2(0f, 1f), Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Good;
        fillImage.sprite = UiSprite.Rounded(0.5f);
        fillImage.raycastTarget = false;
        // Off while the slider and the ExpBar are added and filled, and on again as the last step.
        root.SetActive(false);
        var slider = track.AddComponent<Slider>();
        slider.fillRect = RectTransform.Of(fill);
        // The slider is only a display; the player must not be able to drag the experience.
        slider.interactable = false;
        // The track is 560 wide in a root of 700, which leaves 70 at each end for a number 60
        // wide: the present level on the left, the next on the right.
        var top = Rimmed(Label(root, "NextLevel", "2", 40f, Color.White, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(60, 60), bold: true));
        var bottom = Rimmed(Label(root, "Level", "1", 40f, Color.White, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(60, 60), bold: true));
        var bar = root.AddComponent<ExpBar>();
        bar.containerBp = shop.ExpTable;
        bar.sliderRoot = root;
        bar.slider = slider;
        bar.topLevelText = top;
        bar.bottomLevelText = bottom;
        // Matched by name like the income upgrade. LoadContent has already refused a named upgrade
        // that the shop lacks; when nothing matches, the field is simply left unset.
        foreach (var entry in shop.Upgrades)
            if (entry.Data.UpgradeName == shop.ExpUpgradeName) bar.expUpgradeData = entry.Data;
        root.SetActive(true);
    }

    /// <summary>
    /// Builds one card at anchorX, a fraction of the row's width from 0 to 1. The card is inactive
    /// until UpgradeButton has all its parts, and only a partial card gets a progress bar.
    /// </summary>
    private static void BuildShopButton(GameObject row, ShopData.Entry entry, float anchorX)
    {
        var box = Box(row, "Upgrade_" + entry.Data.UpgradeName, new Vector2(anchorX, 0.5f), Vector2.Zero, new Vector2(240, 300), ShopCard, UiSprite.Rounded(0.15f), raycast: true);
        box.SetActive(false);
        var button = box.AddComponent<Button>();
        button.targetGraphic = box.GetComponent<Image>();
        // A card the player cannot pay goes dark and stays opaque, so it never reads lighter than the ones they can buy.
        button.disabledColor = new Color(0.42f, 0.42f, 0.45f, 1f);
        // One layout for every card, top to bottom: icon, title, level (two lines on a partial card), its progress
        // bar (partial cards only), price — none drawn over another.
        var icon = Icon(box, "Icon", entry.Data.Icon.Icon, Accent, new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(84, 84));
        var title = Label(box, "Title", entry.Data.Title, 28f, Color.White, new Vector2(0.5f, 1f), new Vector2(0, -122), new Vector2(230, 36), bold: true);
        // Measured from the bottom of the 300-high card, the price takes 14 to 74, the partial bar
        // 82 to 94, this text 102 to 158, the title 160 to 196 and the icon 200 to 284. The gaps
        // are small, so enlarging one part means moving the others.
        var levelText = Label(box, "Level", "", 26f, new Color(0.8f, 0.8f, 0.85f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(230, 56));
        levelText.lineSpacing = 0.95f;
        var costBox = Box(box, "Cost", new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(200, 60), Accent, UiSprite.Rounded(0.4f), raycast: false);
        var cost = Label(costBox, "CostText", "", 36f, Color.Black, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 60), bold: true);
        // Shown while the price cannot be paid: it greys the price plate.
        var priceShade = Box(costBox, "PriceShade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), new Color(0.2f, 0.2f, 0.22f, 0.7f), UiSprite.Rounded(0.4f), raycast: false);
        var ub = box.AddComponent<UpgradeButton>();
        // The shade was added after the price text and so lies over it, dimming the number
        // together with the plate.
        ub.disableObjectList.Add(priceShade);
        ub.defaultUpgradeData = entry.Data;
        // A partial card shows the level its purchases lead to, so it says so.
        ub.upgradeLevelPrefix = entry.Data.isPartial ? "NEXT LV" : "LV ";
        ub.upgradeCostText = cost;
        ub.upgradeLevelText = levelText;
        ub.titleText = title;
        ub.iconImage = icon;
        ub.upgradeButton = button;
        ub.isPartial = entry.Data.isPartial;
        // The values are copied into the button's own list, so a change to that list does not
        // reach the shop data.
        ub.requiredToggleCountToUnlockList.AddRange(entry.PressesPerLevel);
        ub.partialPurchaseSfx = SfxLibrary.Purchase();
        if (entry.Data.isPartial)
        {
            var fill = Box(box, "PartialFill", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(200, 12), Good, UiSprite.Rectangle, raycast: false);
            var img = fill.GetComponent<Image>()!;
            img.fillMethod = ImageFillMethod.Horizontal;
            img.fillAmount = 0f;
            ub.partialFillImage = img;
        }
        box.SetActive(true);
    }

    /// <summary>
    /// Builds one settings row at height y and returns what SettingsManager needs to drive it. The
    /// knob is not returned, so code that moves it has to find it among the button's children; keep
    /// that in mind before renaming or reordering them.
    /// </summary>
    private static (Button Button, Text Caption) Toggle(GameObject window, string name, string label, float y)
    {
        Label(window, name + "Label", label, 48f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(-160, y), new Vector2(300, 80), bold: true);
        var box = Box(window, name + "Button", new Vector2(0.5f, 0.5f), new Vector2(180, y), new Vector2(260, 100), Good, UiSprite.Rounded(0.3f), raycast: true);
        var b = box.AddComponent<Button>();
        b.targetGraphic = box.GetComponent<Image>();
        // The caption sits on the side the knob has left.
        var caption = Label(box, "Text", "OPEN", 34f, Color.Black, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 90), bold: true);
        var knob = Box(box, "Knob", new Vector2(0.5f, 0.5f), new Vector2(ToggleKnobOffset, 0), new Vector2(80, 80), Color.White, UiSprite.Circle, raycast: false);
        knob.GetComponent<Image>()!.raycastTarget = false;
        return (b, caption);
    }

    // A panel's root: a dimmed backdrop over the whole screen, so nothing behind the panel takes a click.
    private static GameObject Modal(GameObject parent, string name)
    {
        var go = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero);
        // Whether the backdrop stops clicks rests on Image's default for raycastTarget, which is
        // not set here, unlike in Box. Panels are built as children of this object, so switching
        // it off hides both.
        go.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        return go;
    }

    /// <summary>
    /// When both anchors are the same point, size is the real size; when they span 0 to 1, size is
    /// added to the parent's, so zero means filling it exactly.
    /// </summary>
    private static GameObject Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        => UiBuild.Rect(parent, name, anchorMin, anchorMax, size);

    /// <summary>
    /// Uses one anchor point for both corners, so the box keeps its size on any screen and position
    /// is the offset from that point. Callers must say whether it takes touches: true for panels
    /// and buttons, false for decoration that would otherwise swallow them.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, UiSprite sprite, bool raycast)
    {
        var go = Rect(parent, name, anchor, anchor, size);
        RectTransform.Of(go).anchoredPosition = position;
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = raycast;
        return go;
    }

    /// <summary>
    /// Never takes touches, so a tap on a button's icon reaches the button behind it.
    /// </summary>
    private static Image Icon(GameObject parent, string name, UiIcon icon, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Box(parent, name, anchor, position, size, color, UiSprite.Glyph(icon), raycast: false);
        return go.GetComponent<Image>()!;
    }

    /// <summary>
    /// Here size is the font size and box the area of the text. Like an icon, a label lets touches
    /// through to what lies behind.
    /// </summary>
    private static Text Label(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, bool bold = false)
    {
        var go = Rect(parent, name, anchor, anchor, box);
        RectTransform.Of(go).anchoredPosition = position;
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.raycastTarget = false;
        return t;
    }

    // Texts drawn straight over the scene get a dark rim, so they read on the bright sky and the grey road alike.
    private static Text Rimmed(Text t)
    {
        // Changes the given text and returns the same object, so it can be wrapped around a Label
        // call.
        t.outlineWidth = 5f;
        t.outlineColor = new Color(0.05f, 0.06f, 0.1f, 0.95f);
        return t;
    }

    /// <summary>
    /// The caption's area is as large as the button, which centres it. The click sound is attached
    /// here, so callers need not add one.
    /// </summary>
    private static Button TextButton(GameObject parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var box = Box(parent, name, anchor, position, size, color, UiSprite.Rounded(0.3f), raycast: true);
        var b = box.AddComponent<Button>();
        b.targetGraphic = box.GetComponent<Image>();
        // The sound is asked for at each press, not once while the scene is built.
        b.onClick.AddListener(() => SfxLibrary.Click().PlaySfx());
        Label(box, "Text", label, 56f, Color.Black, new Vector2(0.5f, 0.5f), Vector2.Zero, size, bold: true);
        return b;
    }

    /// <summary>
    /// A round button with its glyph at 60 percent of the size, so 110 gives an icon of 66. Unlike
    /// TextButton it attaches no click sound.
    /// </summary>
    private static Button IconButton(GameObject parent, string name, UiIcon icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var box = Box(parent, name, anchor, position, size, Panel, UiSprite.Circle, raycast: true);
        var b = box.AddComponent<Button>();
        b.targetGraphic = box.GetComponent<Image>();
        Icon(box, "Icon", icon, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.6f);
        return b;
    }
}
