using System.Numerics;
using System.Reflection;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Bench;

/// <summary>
/// Weighs every shipped level by what it really makes: each is loaded in the real game scene and its live, enabled
/// behaviours (colliders included) are counted — pooled tape pieces, stack layers, gates, reels, drums, doors and
/// the rest of the scene — with the mini guns its drums can give spawned on the tape gun first, plus the pooled
/// pieces its cube targets lay later, each at what one live piece counts. A frame's cost follows what it updates
/// and tests for contact, so the heaviest level is the one with the most of them.
/// </summary>
internal static class LevelWeights
{
    /// <summary>One level's weight: live behaviours after the load (with its mini guns) and those laid later.</summary>
    public readonly record struct Weight(string Name, int Index, bool Loop, int Live, int MiniGuns, int Later)
    {
        public int Total => Live + Later;
    }

    public static List<Weight> WeighAll(string contentRoot)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "taperunner-weigh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var layers = Physics.Settings;
        DataPaths.Override(dataDir);
        Preferences.Reload();
        var weights = new List<Weight>();
        try
        {
            using var host = new HeadlessHost(rethrowExceptions: true, seed: 7);
            SimulatedInputSource.Install(host.World);
            var (content, shop) = GameBoot.LoadContent(contentRoot);
            GameBoot.RegisterScenes(host.World.Scenes, content, shop);
            var saves = new LocalDiskSaveManager(SavePathHelper.CorePath);
            var behaviours = new List<Behaviour>();
            void Weigh(List<LevelData> levels, bool loop)
            {
                for (int i = 0; i < levels.Count; i++)
                {
                    saves.Save(SaveFor(content, i, loop));
                    host.World.Scenes.LoadNow(GameBoot.GameSceneName);
                    host.Step(5);
                    var level = EngineObject.FindFirstObjectByType<Level>();
                    if (level?.Name != levels[i].Name + "(Clone)")
                        throw new InvalidOperationException($"expected {levels[i].Name}, loaded {level?.Name ?? "no level"}");
                    int minis = MiniGuns.Give(MiniGuns.DrumCount());
                    host.Step();
                    int later = LaterPieces(levels[i]) * PieceWeight(behaviours);
                    weights.Add(new Weight(levels[i].Name, i, loop, LiveCount(behaviours), minis, later));
                }
            }
            Weigh(content.FixedLevels, false);
            Weigh(content.LoopLevels, true);
        }
        finally
        {
            Physics.Settings = layers;
            DataPaths.Reset();
            Preferences.Reload();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
        // Heaviest first; a tie keeps the level order.
        var ordered = new List<Weight>(weights);
        ordered.Sort((a, b) => b.Total != a.Total ? b.Total.CompareTo(a.Total) : weights.IndexOf(a).CompareTo(weights.IndexOf(b)));
        return ordered;
    }

    /// <summary>The save of a player about to play the level.</summary>
    public static CoreSaveData SaveFor(GameContent content, int index, bool loop)
    {
        // Loop levels come after the fixed ones, in order until the shown number reaches the random loop.
        int number = loop ? content.FixedLevels.Count + index : index;
        return new CoreSaveData { LevelNumber = number, LevelIndex = index, IsRandom = loop };
    }

    private static int LiveCount(List<Behaviour> behaviours)
    {
        EngineObject.FindObjectsByType(behaviours);
        int n = 0;
        foreach (var b in behaviours) if (b.IsActiveAndEnabled) n++;
        return n;
    }

    // What one live tape piece counts; a level without one has nothing laid later to weigh either.
    private static int PieceWeight(List<Behaviour> behaviours)
    {
        var piece = EngineObject.FindFirstObjectByType<TapeGroundPart>();
        if (piece is null) return 1;
        piece.GameObject.GetComponentsInChildren(behaviours);
        return Math.Max(1, behaviours.Count);
    }

    // Cube targets take their layers of pooled pieces only as the runner comes up to them.
    private static int LaterPieces(LevelData level)
    {
        int pieces = 0;
        foreach (var o in level.Objects)
        {
            if (o.Kind != "cubeTarget") continue;
            float width = Number(o, "width", LevelData.RoadWidth);
            float length = Number(o, "length", 0f);
            int layers = Math.Clamp((int)Number(o, "layers", 2f), 1, 4);
            if (length > 0f) pieces += layers * TapeField.PieceCount(width, length);
        }
        return pieces;
    }

    private static float Number(LevelObjectData o, string name, float fallback) =>
        o.Fields.ValueKind == JsonValueKind.Object && o.Fields.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && f > 0f ? f : fallback;
}

/// <summary>
/// Mini guns through the tape gun's own spawn, which a drum reaching it from a collector door calls, fed the level's
/// first drum as it stands. Looked up by name, so this benchmark also builds over earlier commits that have none.
/// </summary>
internal static class MiniGuns
{
    private static readonly Type? TapeGun = typeof(GameBoot).Assembly.GetType("TapeRunner.Game.Weapons.TapeWeaponController");
    private static readonly Type? Drum = typeof(GameBoot).Assembly.GetType("TapeRunner.Game.TapeFields.TapeRevolverStack");
    private static readonly MethodInfo? Spawn = Drum is null ? null : TapeGun?.GetMethod("SpawnMiniGun", new[] { Drum });
    private static readonly PropertyInfo? Spawned = TapeGun?.GetProperty("SpawnedTapeGunCount");

    public static bool Available => Spawn is not null && Spawned is not null;

    public static int DrumCount() => Available ? Find(Drum!).Count : 0;

    /// <summary>Spawns up to <paramref name="count"/> mini guns; returns how many the tape gun has.</summary>
    public static int Give(int count)
    {
        if (!Available || count <= 0) return 0;
        var guns = Find(TapeGun!);
        var drums = Find(Drum!);
        if (guns.Count == 0) return 0;
        object? drum = drums.Count > 0 ? drums[0] : BuildDrum();
        if (drum is null) return 0;
        for (int i = 0; i < count; i++) Spawn!.Invoke(guns[0], new[] { drum });
        return (int)Spawned!.GetValue(guns[0])!;
    }

    // A level without drums gets one as the builder makes it by default, behind the start where no shot reaches it.
    private static object? BuildDrum()
    {
        var builder = typeof(GameBoot).Assembly.GetType("TapeRunner.Game.TapeFields.TapeStackBuilder");
        var options = builder?.GetNestedType("DrumOptions");
        var build = options is null ? null : builder!.GetMethod("BuildDrum", new[] { options, typeof(GameObject) });
        if (build?.Invoke(null, new[] { Activator.CreateInstance(options!), null }) is not EngineObject template) return null;
        return EngineObject.Instantiate(template, new Vector3(0f, 0f, -100f), Quaternion.Identity);
    }

    private static List<Behaviour> Find(Type type)
    {
        var all = new List<Behaviour>();
        EngineObject.FindObjectsByType(all);
        all.RemoveAll(b => !type.IsInstanceOfType(b));
        return all;
    }
}
