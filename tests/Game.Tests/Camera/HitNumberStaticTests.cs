/*
 * Checks the floating texts that HitNumberStatic spawns and the counters behind them. HitRig
 * builds a CoinSpawner with one template per kind of number, and the tests then find the spawned
 * copies in the scene. Each hit takes the next word and colour, until twenty words have been shown
 * since the last critical or shake; the hit after that is a critical, announced by a
 * CriticalHitREvent that the fixture records. HitCount and CritCounter are static state shared by
 * the calls, so the order and number of hits within a test matter.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

/// <summary>The coin spawner's floating-number templates, each with a word and a number text.</summary>
internal static class HitRig
{
    /// <summary>
    /// The two text fields are filled with separate child objects, so a test can tell whether a
    /// value went to the word or to the number.
    /// </summary>
    public static T Template<T>(string name) where T : FloatingNumber, new()
    {
        var go = GameObject.CreateTemplate(name);
        var text = go.AddComponent<FloatingText>();
        text.leftText = go.CreateChild("Word").AddComponent<Text>();
        text.numberText = go.CreateChild("Number").AddComponent<Text>();
        return go.AddComponent<T>();
    }

    public static CoinSpawner Spawner()
    {
        var go = new GameObject("Coins");
        // The object stays inactive while the component is added and its templates are assigned,
        // so the spawner becomes active only when it is complete.
        go.SetActive(false);
        var s = go.AddComponent<CoinSpawner>();
        s.HitNumber = Template<HitNumber>("Hit");
        s.CriticalHitNumber = Template<CriticalDamageNumber>("Critical");
        s.BasicNumber = Template<BasicNumber>("Basic");
        s.MoneyNumber = Template<MoneyNumber>("Money");
        s.ObstacleNumber = Template<ObstacleNumber>("Obstacle");
        s.DecreaseExp = Template<DecreaseExp>("DecreaseExp");
        go.SetActive(true);
        return s;
    }

    /// <summary>The copies of one kind on screen, oldest first.</summary>
    public static List<FloatingText> Copies<T>() where T : FloatingNumber
    {
        var found = new List<T>();
        EngineObject.FindObjectsByType(found);
        var texts = new List<FloatingText>();
        foreach (var n in found) texts.Add(n.Text!);
        // The tests rely on this order: LastWord takes the final element as the newest word, and
        // the obstacle test compares a whole list.
        texts.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return texts;
    }
}

public sealed class HitNumberStaticTests : ShellTest
{
    /// <summary>
    /// The spawn position carried by each critical event, in order of arrival; its length is the
    /// number of criticals so far.
    /// </summary>
    private readonly List<Vector3> _criticals = new();

    public HitNumberStaticTests()
    {
        ReactiveMessageHelper.OnEvent<CriticalHitREvent>().Subscribe(e => _criticals.Add(e.ParticleSpawnPos));
        HitRig.Spawner();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    private static void Hits(int count)
    {
        for (int i = 0; i < count; i++) HitNumberStatic.SpawnHitText(Vector3.Zero);
    }

    private static (string Word, Color Color) LastWord()
    {
        // At least one hit word must be on screen, since indexing from the end of an empty list
        // throws.
        var words = HitRig.Copies<HitNumber>();
        var left = words[^1].leftText!;
        return (left.Value, left.color);
    }

    private AudioManager Audio()
    {
        var audio = Manager<AudioManager>(m => m.sfxAudioSource = m.GameObject.AddComponent<AudioSource>());
        // The clip names are the keys by which the tests count played sounds in Recorder.
        audio.CriticalHitSfx = new SfxData { clipData = { sfxClip = Clip("crit") } };
        audio.ShakeSfx = new SfxData { clipData = { sfxClip = Clip("shake") } };
        return audio;
    }

    [Fact]
    public void The_word_and_colour_tables_are_the_game_s_own()
    {
        Assert.Equal(new[] { "HIT", "POW", "OUCH", "ZBAM", "PAT" }, HitNumberStatic.HitTextsList);
        Assert.Equal(11, HitNumberStatic.HitColorList.Count);
        Assert.Equal(new Color(1f, 0.03f, 0.10f, 1f), HitNumberStatic.HitColorList[0]);
        Assert.Equal(new Color(0.03f, 1f, 0.35f, 1f), HitNumberStatic.HitColorList[7]);
        Assert.Equal(new Color(1f, 0.54f, 0.03f, 1f), HitNumberStatic.HitColorList[10]);
    }

    /// <summary>
    /// The word index is (hits - 1) % 5 and the colour index is (hits - 1) % 11. For 12 hits both
    /// start from 11, giving word 1, POW, and colour 0. Five and eleven share no factor, so a
    /// pairing returns only after 55 words.
    /// </summary>
    [Theory]
    [InlineData(1, "HIT", 0)]
    [InlineData(2, "POW", 1)]
    [InlineData(3, "OUCH", 2)]
    [InlineData(4, "ZBAM", 3)]
    [InlineData(5, "PAT", 4)]
    [InlineData(6, "HIT", 5)]
    [InlineData(12, "POW", 0)] // the colours wrap after eleven
    public void Each_hit_word_moves_the_word_and_the_colour_on(int hits, string word, int colour)
    {
        Hits(hits);

        var (shown, color) = LastWord();
        Assert.Equal(word, shown);
        Assert.Equal(HitNumberStatic.HitColorList[colour], color);
        Assert.Equal(hits, HitNumberStatic.HitCount);
        Assert.Equal(hits, HitRig.Copies<HitNumber>().Count);
    }

    [Fact]
    public void A_burst_of_words_on_one_spot_spreads_out_and_a_word_after_it_goes_back_to_its_spot()
    {
        var at = new Vector3(0f, 1.5f, 10f);
        for (int i = 0; i < 6; i++) HitNumberStatic.SpawnHitText(at);
        var words = HitRig.Copies<HitNumber>();
        Assert.Equal(6, words.Count);
        Assert.Equal(6, HitNumberStatic.HitCount);
        // The first word has nothing to avoid and must sit exactly on the hit.
        Assert.Equal(at, words[0].Transform.Position);
        for (int i = 0; i < words.Count; i++)
            for (int j = i + 1; j < words.Count; j++)
            {
                var d = words[i].Transform.Position - words[j].Transform.Position;
                // A gap on one axis is enough: words side by side may share a height, and stacked
                // words may share a column.
                Assert.True(MathF.Abs(d.X) >= 0.99f || MathF.Abs(d.Y) >= 0.49f, $"words {i} and {j} sit on each other: {d}");
            }
        // None strays far from the hit.
        Assert.All(words, w => Assert.InRange(Vector3.Distance(w.Transform.Position, at), 0f, 2.1f));

        // The pause lets the burst pass, so the next word no longer has to make room for it.
        Host.Step(60);
        HitNumberStatic.SpawnHitText(at);
        Assert.Equal(at, HitRig.Copies<HitNumber>()[^1].Transform.Position);
    }

    [Fact]
    public void After_twenty_words_the_next_hit_is_a_critical_with_its_sound_and_number_and_no_word()
    {
        Audio();
        // Twenty hits give twenty words and no critical yet; only the twenty-first turns.
        Hits(20);
        Assert.Empty(_criticals);
        var at = new Vector3(1f, 2f, 3f);

        HitNumberStatic.SpawnHitText(at);

        Assert.Equal(new[] { at }, _criticals);
        Assert.Equal(20, HitRig.Copies<HitNumber>().Count);
        var critical = Assert.Single(HitRig.Copies<CriticalDamageNumber>());
        Assert.Equal(at, critical.Transform.Position);
        Assert.Equal(1, Recorder.Count(AudioEventKind.OneShot, "crit"));
        // The critical shows no word, so HitCount stays at 20 while the counter towards the next
        // critical goes back to zero.
        Assert.Equal(20, HitNumberStatic.HitCount);
        Assert.Equal(0, HitNumberStatic.CritCounter);

        // The count starts again from the word of hit 20, in colour 9.
        HitNumberStatic.SpawnHitText(Vector3.Zero);
        // Twenty words came before this one, so its word index is 20 % 5 = 0 and its colour index
        // is 20 % 11 = 9. The critical in between did not use up a word or a colour.
        var (word, color) = LastWord();
        Assert.Equal("HIT", word);
        Assert.Equal(HitNumberStatic.HitColorList[9], color);
        // With the word just shown, these 19 make twenty again. The single hit after them is
        // therefore the second critical.
        Hits(19);
        Assert.Single(_criticals);
        Hits(1);
        Assert.Equal(2, _criticals.Count);
    }

    [Fact]
    public void A_soft_shake_restarts_the_count_towards_the_critical_and_plays_its_sound()
    {
        Audio();
        // One word short of the twenty. If the shake did not reset the count, the second hit after
        // it would already be a critical.
        Hits(19);

        ReactiveMessageHelper.Publish(new ShakeREvent());
        Hits(20);

        Assert.Empty(_criticals);
        Assert.Equal(1, Recorder.Count(AudioEventKind.OneShot, "shake"));
        // Twenty words have now passed since the shake, so this hit is the critical.
        Hits(1);
        Assert.Single(_criticals);
    }

    [Fact]
    public void Without_the_coin_spawner_hits_still_count_and_criticals_still_come()
    {
        Destroy();
        // Twenty words and one critical: the counters and the event must not depend on a text
        // being spawned.
        Hits(21);

        Assert.Equal(20, HitNumberStatic.HitCount);
        Assert.Single(_criticals);
        Assert.Empty(HitRig.Copies<HitNumber>());
    }

    private void Destroy()
    {
        EngineObject.Destroy(CoinSpawner.Instance!.GameObject);
        // The step lets the destruction take effect before any hit looks for the spawner.
        Host.Step();
    }

    [Fact]
    public void The_other_numbers_use_their_own_templates()
    {
        var basic = HitNumberStatic.SpawnNumber(Vector3.One, 12.5f)!;
        var money = HitNumberStatic.SpawnMoney(Vector3.One, 40f)!;
        var obstacle = HitNumberStatic.SpawnObstacleNumber(Vector3.One, "-3")!;
        var empty = HitNumberStatic.SpawnObstacleNumber(Vector3.One, null)!;
        var exp = HitNumberStatic.DecreaseExp(Vector3.One, 2.5f)!;

        Assert.Same(basic, Assert.Single(HitRig.Copies<BasicNumber>()));
        // Basic and obstacle numbers write to the word text, while money and experience write to
        // the number text.
        Assert.Equal("12.5", basic.leftText!.Value);
        Assert.Same(money, Assert.Single(HitRig.Copies<MoneyNumber>()));
        Assert.Equal("40", money.numberText!.Value);
        Assert.Equal(new[] { obstacle, empty }, HitRig.Copies<ObstacleNumber>());
        Assert.Equal("-3", obstacle.leftText!.Value);
        // A null text must end up as an empty string, not as null.
        Assert.Equal("", empty.leftText!.Value);
        Assert.Same(exp, Assert.Single(HitRig.Copies<DecreaseExp>()));
        Assert.Equal("2.5", exp.numberText!.Value);
        Assert.Equal(Vector3.One, basic.Transform.Position);
        // These numbers stay out of the hit count, so they cannot shift the next word or colour.
        Assert.Equal(0, HitNumberStatic.HitCount);
    }
}
